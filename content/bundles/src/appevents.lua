-- The application's own events, handled the same way in every scene for as long as the game runs: Escape asks
-- "Quit the game?" (Yes quits through the shell, No or a second Escape closes the question), minimising holds
-- the music and restoring the window goes on with it, and the sound keys of every button are answered here so
-- that the sound switch silences them everywhere. main.lua starts it once; its hook and its overlay (the
-- question's canvas and the frame-rate readout, from the template "overlay" of src.ab) live across scene loads.
local prefs = require "prefs"
local lang = require "lang"

local appevents = { started = false }

-- The sound keys and the sound names (bundle paths) they mean; at most three copies of one effect at once.
local Sounds = {
  click = "sounds/click",
  confirm = "sounds/confirm",
  error = "sounds/error",
  march = "sounds/march",
  theme = "sounds/theme",
}
local SoundCopies = 3
local MusicVolume = 0.5

local state = { overlay = nil, dialog = nil, fps = nil, heldMusic = nil }

local function child(parent, name)
  local t = parent ~= nil and parent.Transform:Find(name) or nil
  return t and t.GameObject or nil
end

local function setText(root, path, value)
  local t = root.Transform:Find(path)
  local text = t and t.GameObject:GetComponent(typeof(CS.Text)) or nil
  if text ~= nil then
    text.Value = value
  end
end

local function makeOverlay()
  local template = CS.AssetBundleManager.LoadAssetSync("src.ab", "overlay", typeof(CS.EngineObject))
  if template == nil then
    CS.Log.Warning("Lua appevents: no template overlay in src.ab; Escape cannot ask before quitting")
    return
  end
  local go = CS.EngineObject.Instantiate(template, nil)
  CS.EngineObject.DontDestroyOnLoad(go)
  state.overlay = go
  state.dialog = child(go, "QuitDialog")
  state.fps = child(go, "FpsReadout")
end

local function sound()
  return CS.AudioController.Instance
end

local function hookSound()
  local controller = sound()
  if controller == nil then
    CS.Log.Warning("Lua appevents: no AudioController on \"Sound\"; the game stays silent")
    return
  end
  controller.SoundOn = prefs.get("sound")
  controller.onGetSoundPlayPathCallBack:Add(function(key) return Sounds[key] end)
  controller.onLuaClickSoundPlay:Add(function(key, loop)
    local name = Sounds[key]
    if name == nil or not prefs.get("sound") then
      return -1
    end
    return controller:SoundPlay(name, 1.0, loop, SoundCopies)
  end)
end

function appevents.isAsking()
  return state.dialog ~= nil and state.dialog.ActiveSelf
end

function appevents.ask()
  -- Without its question Escape does nothing: quitting unasked would lose the player's session by a slip.
  if state.dialog == nil then
    CS.Log.Warning("Lua appevents: no quit question to ask; Escape ignored")
    return
  end
  local strings = lang.read("start")
  setText(state.dialog, "QuitBox/QuitText", strings.tid_start_quit or "Quit the game?")
  setText(state.dialog, "QuitBox/QuitYes/QuitYesLabel", strings.tid_start_yes or "Yes")
  setText(state.dialog, "QuitBox/QuitNo/QuitNoLabel", strings.tid_start_no or "No")
  state.dialog:SetActive(true)
  CS.Log.Info("Lua appevents: asking " .. (strings.tid_start_quit or "Quit the game?"))
end

function appevents.close()
  if appevents.isAsking() then
    state.dialog:SetActive(false)
    CS.Log.Info("Lua appevents: staying in the game")
  end
end

-- A minimised window stops the music where it is; the same music goes on when the window comes back. The sound
-- player holds its sources on the same event, before or after this hook (whichever it hears first), so the
-- music counts as held whenever there is music at all.
local function pause(paused)
  local controller = sound()
  local music = controller ~= nil and controller.BGMAudioSource or nil
  if paused then
    if music ~= nil then
      controller:BGMPause()
      state.heldMusic = true
      CS.Log.Info("Lua appevents: paused, music held")
    else
      CS.Log.Info("Lua appevents: paused")
    end
  else
    local held = state.heldMusic
    state.heldMusic = nil
    if held and music ~= nil and prefs.get("music") then
      if not music.IsPlaying then
        music:UnPause()
      end
      CS.Log.Info("Lua appevents: back, music playing " .. tostring(music.IsPlaying))
    else
      CS.Log.Info("Lua appevents: back")
    end
  end
end

local function onMessage(name, arg)
  if name == "OnKeyDown" and arg == "Escape" then
    if appevents.isAsking() then
      appevents.close()
    else
      appevents.ask()
    end
  elseif name == "QuitYes" then
    CS.Log.Info("Lua appevents: quitting")
    CS.Util.QuitApp()
  elseif name == "QuitNo" then
    appevents.close()
  elseif name == "OnApplicationPause" then
    pause(arg == "true")
  end
end

-- Plays the theme when the music switch is on and nothing plays yet; answers whether music plays.
function appevents.music()
  local controller = sound()
  if controller == nil then
    return false
  end
  if not prefs.get("music") then
    controller:BGMStop()
    return false
  end
  if controller.BGMAudioSource == nil then
    controller:BGMPlay(Sounds.theme, MusicVolume)
    CS.Log.Info("Lua appevents: music " .. Sounds.theme)
  end
  return controller.BGMAudioSource ~= nil
end

-- Turns the music switch and keeps it; the theme stops or starts at once.
function appevents.setMusic(on)
  prefs.set("music", on)
  return appevents.music()
end

-- Turns the sound switch and keeps it; the sound player itself then refuses every effect, whoever asks.
function appevents.setSound(on)
  prefs.set("sound", on)
  local controller = sound()
  if controller ~= nil then
    controller.SoundOn = on
  end
end

-- The frame-rate readout stays on top of every scene while the FPS switch is on.
function appevents.setFps(on)
  prefs.set("fps", on)
  if state.fps ~= nil then
    state.fps:SetActive(on)
  end
end

-- Plays an effect by its key, unless the sound switch is off.
function appevents.effect(key)
  local controller = sound()
  if controller ~= nil then
    controller:onClickSoundPlay(key, false)
  end
end

-- Once per run; later calls (the start screen opens again after every other scene) do nothing.
function appevents.start()
  if appevents.started then
    return
  end
  local go = CS.GameObject.Find("AppStart")
  if go == nil then
    CS.Log.Warning("Lua appevents: no AppStart object; application messages will not arrive")
    return
  end
  appevents.started = true
  go:GetComponent(typeof(CS.AppStart)).onSendMessageToLuaFun:Add(function(name, arg)
    local ok, err = pcall(onMessage, name, arg)
    if not ok then
      CS.Log.Error("Lua appevents: " .. name .. " failed: " .. tostring(err))
    end
  end)
  hookSound()
  makeOverlay()
  if state.fps ~= nil then
    state.fps:SetActive(prefs.get("fps"))
  end
  CS.Log.Info("Lua appevents: listening; music " .. tostring(prefs.get("music")) .. ", sound "
    .. tostring(prefs.get("sound")) .. ", FPS readout " .. tostring(prefs.get("fps")))
end

return appevents
