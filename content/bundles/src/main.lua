-- The first script of the game, run by the script behaviour of the scene "Loading". It owns the start screen:
-- a title, the resources' version, the scenes that have loaded and the application messages that start-up
-- passes to the scripts (scene loads, pause, Escape, platform messages), each of which it also logs. Its City
-- button loads the demo city (city.lua).
local version = require "version"
local sproto = require "sproto"
local demo_proto = require "demo_proto"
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

-- Logs in to the game server through the shell's connection: the scripts frame their own messages (a 2-byte
-- big-endian length, then a sproto package) and hear the server through the global functions it calls.
function main.login(self)
  local port = CS.ShellSettings.GameServerPort
  if port == 0 then
    push(self.messages, "No game server to log in to")
    return
  end
  if self.gate == nil then
    local schema = sproto.parse(demo_proto)
    self.host = schema:host "package"
    self.request = self.host:attach(schema)
    self.gate = CS.LoginManager.Instance
    self.session = 0
    local me = self
    _G.ConnectReturnMgs = function(code, nType) me:onConnect(code) end
    _G.dispatch_message = function(msg) me:onServerMessage(msg) end
    _G.sendMsgErrorReturn = function(code) me:note("Network error " .. code) end
  end
  self:note("Connecting to " .. CS.ShellSettings.GameServerHost .. ":" .. port)
  self.gate:EnterGameServer(CS.ShellSettings.GameServerHost, port, 1)
end

function main.send(self, name, args)
  self.session = self.session + 1
  self.gate:SendToGS(string.pack(">s2", self.request(name, args, self.session)))
end

function main.onConnect(self, code)
  if code == 6 then
    self:send("login", { user = "player" })
  else
    self:note("Connect failed (" .. code .. ")")
    self:effect("error")
  end
end

function main.onServerMessage(self, msg)
  local kind, what, args = self.host:dispatch(msg)
  if kind == "RESPONSE" and args.greeting ~= nil then
    self:note("Server: " .. args.greeting .. " (session " .. args.session_id .. ")")
    self:effect("confirm")
    self.loggedIn = true
    if self.sound ~= nil and self.sound.BGMAudioSource == nil then
      self.sound:BGMPlay(Sounds.theme, 0.5)
      CS.Log.Info("Lua main: music " .. Sounds.theme)
    end
  elseif kind == "RESPONSE" and args.cities ~= nil then
    worldmap.placeCities(args.cities)
  elseif kind == "REQUEST" and what == "notice" then
    self:note("Notice " .. args.seq .. ": " .. args.text)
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
