-- The first script of the game, run by the script behaviour of the scene "Loading". It owns the start screen:
-- a title, the resources' version, the scenes that have loaded and the application messages that start-up
-- passes to the scripts (scene loads, pause, Escape, platform messages), each of which it also logs. Its City
-- button loads the demo city (city.lua).
local version = require "version"
local game = require "game"
local mapcheck = require "mapcheck"
local worldmap = require "worldmap"

main = {}

-- Lines kept in each list on screen; older ones scroll away.
local MaxLines = 9

-- The sound keys the screens use and the sound names (bundle paths) they mean; the content build makes the
-- sounds themselves. At most three copies of one effect play at once.
local Sounds = {
  click = "sounds/click",
  confirm = "sounds/confirm",
  error = "sounds/error",
  march = "sounds/march",
  theme = "sounds/theme",
}
local SoundCopies = 3

local function textOf(name)
  local go = CS.GameObject.Find(name)
  if go == nil then
    CS.Log.Warning("Lua main: no object " .. name .. " in the scene")
    return nil
  end
  return go:GetComponent(typeof(CS.Text))
end

local function push(lines, line)
  lines[#lines + 1] = line
  if #lines > MaxLines then
    table.remove(lines, 1)
  end
end

local function show(label, lines)
  if label ~= nil then
    label.Value = table.concat(lines, "\n")
  end
end

-- The behaviour calls every operation with the table first; they are copied onto each object so that a
-- lookup never depends on a metatable.
function main.newObject()
  local self = { bUpdate = false, scenes = {}, messages = {}, presses = 0 }
  for name, fn in pairs(main) do
    if name ~= "newObject" then
      self[name] = fn
    end
  end
  return self
end

-- Runs while the scene is being built, before its load is announced, so the hook hears "SceneLoaded Loading".
function main.onInitCtrl(self, owner)
  if self.hook ~= nil then
    return
  end
  self.owner = owner
  local go = CS.GameObject.Find("AppStart")
  if go == nil then
    CS.Log.Warning("Lua main: no AppStart object; application messages will not arrive")
    return
  end
  self.appStart = go:GetComponent(typeof(CS.AppStart))
  self.hook = function(name, arg) self:onMessage(name, arg) end
  self.appStart.onSendMessageToLuaFun:Add(self.hook)
  self:hookSound()
end

-- Tells the shell's sound player what the keys mean: the buttons' click players and the effects below ask it.
function main.hookSound(self)
  local sound = CS.AudioController.Instance
  if sound == nil then
    CS.Log.Warning("Lua main: no AudioController on \"Sound\"; the game stays silent")
    return
  end
  self.sound = sound
  self.soundPath = function(key) return Sounds[key] end
  self.soundPlay = function(key, loop)
    local name = Sounds[key]
    if name == nil then
      return -1
    end
    return sound:SoundPlay(name, 1.0, loop, SoundCopies)
  end
  sound.onGetSoundPlayPathCallBack:Add(self.soundPath)
  sound.onLuaClickSoundPlay:Add(self.soundPlay)
end

function main.effect(self, key)
  if self.sound ~= nil then
    self.sound:onClickSoundPlay(key, false)
  end
end

function main.onEnter(self)
  CS.Screen.TargetFrameRate = 60 -- the update paced the frames at 30; the game itself runs at 60
  self.title = textOf("Title")
  self.subtitle = textOf("Subtitle")
  self.sceneList = textOf("SceneList")
  self.eventList = textOf("EventList")
  local label = textOf("Label")
  if self.title ~= nil then
    self.title.Value = "Vorn - the scripts are running"
  end
  if self.subtitle ~= nil then
    self.subtitle.Value = "resources " .. CS.Util.GetResVersion() .. ", script " .. version.text
  end
  if label ~= nil then
    label.Value = "Play"
  end
  show(self.sceneList, self.scenes)
  show(self.eventList, self.messages)
  CS.Log.Info("Lua main: screen ready, script " .. version.text .. ", scenes: " .. table.concat(self.scenes, " "))
  self.mapLoaded = mapcheck.run()
  self:login()
end

function main.onMessage(self, name, arg)
  CS.Log.Info("Lua main: " .. name .. " " .. arg)
  if name == "SceneLoaded" then
    push(self.scenes, arg)
    show(self.sceneList, self.scenes)
  elseif name == "CityPressed" then
    push(self.messages, "Entering the city")
    CS.AssetBundleManager.LoadLevelAsync("scenes/city.ab", "City", false)
  elseif name == "MenuPressed" then
    CS.AssetBundleManager.LoadLevelAsync("scenes/menu.ab", "Menu", false)
  elseif name == "PlayPressed" then
    self.presses = self.presses + 1
    push(self.messages, "Play pressed (" .. self.presses .. ")")
    -- Once logged in, Play opens the world map behind the panel; before that it logs in again.
    if not (self.loggedIn and self.mapLoaded and worldmap.open(function(what, args) self:send(what, args) end)) then
      self:login()
    end
  elseif name == "PvePressed" then
    if not worldmap.togglePve() then
      push(self.messages, "Open the world map first (Play)")
    end
  else
    push(self.messages, name .. " " .. arg)
  end
  show(self.eventList, self.messages)
end

-- Logs in to the game server through the shared session (game.lua); the answer and the server's notices come
-- back as its events.
function main.login(self)
  if self.onLogin == nil then
    self.onLogin = function(r) self:onLoggedIn(r) end
    self.onOffline = function(code)
      self:note(code == 0 and "No game server to log in to" or "Connect failed (" .. code .. ")")
      self:effect("error")
    end
    self.onNotice = function(args) self:note("Notice " .. args.seq .. ": " .. args.text) end
    game.on("login", self.onLogin)
    game.on("offline", self.onOffline)
    game.on("notice", self.onNotice)
  end
  if CS.ShellSettings.GameServerPort ~= 0 then
    self:note("Connecting to " .. CS.ShellSettings.GameServerHost .. ":" .. CS.ShellSettings.GameServerPort)
  end
  game.connect(game.name or "player")
end

-- The world map asks the server through this; the cities' answer places them.
function main.send(self, name, args)
  game.call(name, args, function(r)
    if r.cities ~= nil then
      worldmap.placeCities(r.cities)
    end
  end)
end

function main.onLoggedIn(self, r)
  self:note("Server: " .. r.greeting .. " (session " .. r.session_id .. ")")
  self:effect("confirm")
  self.loggedIn = true
  if self.sound ~= nil and self.sound.BGMAudioSource == nil then
    self.sound:BGMPlay(Sounds.theme, 0.5)
    CS.Log.Info("Lua main: music " .. Sounds.theme)
  end
end

function main.note(self, line)
  CS.Log.Info("Lua main: " .. line)
  push(self.messages, line)
  show(self.eventList, self.messages)
end

function main.update(self)
end

function main.FixedUpdate(self)
end

function main.onExit(self)
  if self.hook ~= nil and self.appStart ~= nil then
    self.appStart.onSendMessageToLuaFun:Remove(self.hook)
  end
  self.hook = nil
  if self.onLogin ~= nil then
    game.off("login", self.onLogin)
    game.off("offline", self.onOffline)
    game.off("notice", self.onNotice)
    self.onLogin = nil
  end
  if self.sound ~= nil then
    self.sound.onGetSoundPlayPathCallBack:Remove(self.soundPath)
    self.sound.onLuaClickSoundPlay:Remove(self.soundPlay)
    self.sound = nil
  end
end

function main.reset(self)
end

function main.onFrameEvent(self, name)
end

function main.RefreshCell(self)
end
