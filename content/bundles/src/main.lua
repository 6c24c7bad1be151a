-- The first script of the game, run by the script behaviour of the scene "Loading": the start screen, the game's
-- hub. On the very first start it asks for the player's name and keeps it (prefs.lua); every start after that
-- logs in with the kept name at once. Once logged in it shows the player's name and resources, and its big
-- buttons lead to the world map (Play; the PvE button joins them there), the city and the menu of settings and
-- leaderboard. What the scripts hear from the shell goes to a small, dim log beside them (the Log button hides
-- it). Escape, minimising and the sound keys are appevents.lua's, in every scene.
local version = require "version"
local game = require "game"
local mapcheck = require "mapcheck"
local worldmap = require "worldmap"
local appevents = require "appevents"
local prefs = require "prefs"
local lang = require "lang"
local scriptobject = require "scriptobject"

main = {}

-- Lines kept in the log, and scene names on its last line; older ones scroll away.
local MaxLines = 12
local MaxScenes = 5
-- The resources line counts up from the growth rates; once a second is often enough for whole numbers.
local ResourcesEvery = 1.0
-- The hub's own buttons; hidden while the first start asks for a name.
local Buttons = { "MenuButton", "PlayButton", "CityButton" }
-- Over the world map the buttons make a low bar along the bottom, without their second lines.
local BarButtons = {
  MenuButton = { "MenuLabel", "MenuHint" },
  PlayButton = { "Label", "PlayHint" },
  CityButton = { "CityLabel", "CityHint" },
  PveButton = { "PveLabel", "PveHint" },
}
local BarHeight = 84

-- What the log shows, kept while the start screen is away (each visit makes a new script object).
local history = { scenes = {}, messages = {} }

local function textOf(name)
  local go = CS.GameObject.Find(name)
  if go == nil then
    CS.Log.Warning("Lua main: no object " .. name .. " in the scene")
    return nil
  end
  return go:GetComponent(typeof(CS.Text))
end

local function push(lines, line, max)
  lines[#lines + 1] = line
  if #lines > (max or MaxLines) then
    table.remove(lines, 1)
  end
end

local function show(label, lines, sep)
  if label ~= nil then
    label.Value = table.concat(lines, sep or "\n")
  end
end

local function set(label, value)
  if label ~= nil then
    label.Value = value
  end
end

-- The behaviour calls every operation with the table first; they are copied onto each object so that a
-- lookup never depends on a metatable.
function main.newObject()
  return scriptobject(main, { bUpdate = false, scenes = history.scenes, messages = history.messages, presses = 0, logShown = true })
end

-- Runs while the scene is being built, before its load is announced, so the hook hears "SceneLoaded Loading".
function main.onInitCtrl(self, owner)
  if self.hook ~= nil then
    return
  end
  self.owner = owner
  appevents.start()
  local go = CS.GameObject.Find("AppStart")
  if go == nil then
    CS.Log.Warning("Lua main: no AppStart object; application messages will not arrive")
    return
  end
  self.appStart = go:GetComponent(typeof(CS.AppStart))
  self.hook = function(name, arg) self:onMessage(name, arg) end
  self.appStart.onSendMessageToLuaFun:Add(self.hook)
end

function main.find(self, name)
  local canvas = CS.GameObject.Find("Canvas")
  local t = canvas ~= nil and canvas.Transform:Find(name) or nil
  return t and t.GameObject or nil
end

function main.text(self, key, ...)
  local text = self.strings[key] or key
  if select("#", ...) > 0 then
    return lang.format(text, ...)
  end
  return text
end

function main.onEnter(self)
  CS.Screen.TargetFrameRate = 60 -- the update paced the frames at 30; the game itself runs at 60
  self.title = textOf("Title")
  self.subtitle = textOf("Subtitle")
  self.greeting = textOf("Greeting")
  self.status = textOf("Status")
  self.hint = textOf("Hint")
  self.sceneList = textOf("SceneList")
  self.eventList = textOf("EventList")
  self.logPanel = CS.GameObject.Find("LogPanel")
  self.prompt = self:find("NamePrompt")
  self.pve = self:find("PveButton")
  self:applyLanguage()
  self:showScenes()
  show(self.eventList, self.messages)
  CS.Log.Info("Lua main: screen ready, script " .. version.text .. ", scenes: " .. table.concat(self.scenes, " "))
  self.mapLoaded = mapcheck.run()
  local name = prefs.name()
  if name == nil then
    self:askName()
  else
    CS.Log.Info("Lua main: welcome back, " .. name)
    self:login(name)
  end
  self.nextResources = 0
  self.bUpdate = true
end

-- Every text of the hub in the player's language; the menu's language button changes it, and the hub is set
-- again when it opens.
function main.applyLanguage(self)
  self.strings = lang.read("start")
  set(self.title, self:text("tid_start_title"))
  set(textOf("Label"), self:text("tid_start_world"))
  set(textOf("PlayHint"), self:text("tid_start_world_hint"))
  set(textOf("CityLabel"), self:text("tid_start_city"))
  set(textOf("CityHint"), self:text("tid_start_city_hint"))
  set(textOf("MenuLabel"), self:text("tid_start_more"))
  set(textOf("MenuHint"), self:text("tid_start_more_hint"))
  set(textOf("EventsHeading"), self:text("tid_start_log"))
  set(self.hint, self.asking and "" or self:text("tid_start_hint"))
  set(textOf("ScenesHeading"), "")
  set(textOf("LogLabel"), self:text("tid_start_log"))
  set(textOf("VersionLine"), "resources " .. CS.Util.GetResVersion() .. " · script " .. version.text)
  if self.pve ~= nil then
    local t = self.pve.Transform
    set(t:Find("PveLabel").GameObject:GetComponent(typeof(CS.Text)), self:text("tid_start_pve"))
    set(t:Find("PveHint").GameObject:GetComponent(typeof(CS.Text)), self:text("tid_start_pve_hint"))
  end
  if self.prompt ~= nil then
    local t = self.prompt.Transform
    set(t:Find("AskTitle").GameObject:GetComponent(typeof(CS.Text)), self:text("tid_start_ask"))
    set(t:Find("AskHint").GameObject:GetComponent(typeof(CS.Text)), self:text("tid_start_ask_hint"))
    set(t:Find("AskNameField/AskNamePlaceholder").GameObject:GetComponent(typeof(CS.Text)), self:text("tid_start_name"))
    set(t:Find("AskOkButton/AskOkLabel").GameObject:GetComponent(typeof(CS.Text)), self:text("tid_start_ok"))
  end
  self:showPlayer()
  CS.Log.Info("Lua main: hub in " .. lang.folder() .. ": " .. self:text("tid_start_title"))
end

function main.showScenes(self)
  -- The first scene's load is heard before onEnter has read the strings; onEnter shows the list then.
  if self.strings == nil then
    return
  end
  set(self.sceneList, self:text("tid_start_scenes") .. " " .. table.concat(self.scenes, ", "))
end

function main.showButtons(self, on)
  for _, name in ipairs(Buttons) do
    local go = self:find(name)
    if go ~= nil then
      go:SetActive(on)
    end
  end
end

-- The first start: the hub waits behind the name question; nothing logs in before a name is chosen.
function main.askName(self)
  self.asking = true
  self:showButtons(false)
  if self.logPanel ~= nil then
    self.logPanel:SetActive(false)
  end
  if self.prompt ~= nil then
    self.prompt:SetActive(true)
  end
  set(self.greeting, "")
  set(self.subtitle, "")
  set(self.hint, "")
  CS.Log.Info("Lua main: asking for a name")
end

function main.nameChosen(self)
  if not self.asking or self.prompt == nil then
    return
  end
  local field = self.prompt.Transform:Find("AskNameField/AskNameText")
  local typed = field and field.GameObject:GetComponent(typeof(CS.Text)).Value or ""
  local name = prefs.cleanName(typed)
  if name == nil then
    set(self.prompt.Transform:Find("AskHint").GameObject:GetComponent(typeof(CS.Text)), self:text("tid_start_empty"))
    appevents.effect("error")
    CS.Log.Info("Lua main: no name typed")
    return
  end
  prefs.setName(name)
  self.asking = false
  self.prompt:SetActive(false)
  self:showButtons(true)
  if self.logPanel ~= nil then
    self.logPanel:SetActive(self.logShown)
  end
  set(self.hint, self:text("tid_start_hint"))
  CS.Log.Info("Lua main: name chosen and kept: " .. name)
  self:login(name)
end

function main.onMessage(self, name, arg)
  CS.Log.Info("Lua main: " .. name .. " " .. arg)
  if name == "SceneLoaded" then
    push(self.scenes, arg, MaxScenes)
    self:showScenes()
    return
  elseif name == "NameChosen" then
    self:nameChosen()
  elseif name == "LogPressed" and not self.asking then
    self.logShown = not self.logShown
    if self.logPanel ~= nil then
      self.logPanel:SetActive(self.logShown)
    end
  elseif self.asking and (name == "CityPressed" or name == "MenuPressed" or name == "PlayPressed" or name == "LogPressed") then
    return
  elseif name == "CityPressed" then
    push(self.messages, "Entering the city")
    CS.AssetBundleManager.LoadLevelAsync("scenes/city.ab", "City", false)
  elseif name == "MenuPressed" then
    CS.AssetBundleManager.LoadLevelAsync("scenes/menu.ab", "Menu", false)
  elseif name == "PlayPressed" then
    self.presses = self.presses + 1
    push(self.messages, "Play pressed (" .. self.presses .. ")")
    -- Once logged in, Play opens the world map behind the panel; before that it logs in again.
    if self.loggedIn and self.mapLoaded and worldmap.open(function(what, args) self:send(what, args) end) then
      self:mapOpened()
    else
      self:login(game.name or prefs.name())
    end
  elseif name == "PvePressed" then
    if not worldmap.togglePve() then
      self:note(self:text("tid_start_map_first"))
    end
  else
    push(self.messages, name .. " " .. arg)
  end
  show(self.eventList, self.messages)
end

-- On the world map the hub gives the middle of the screen to the map: its greeting steps aside and the PvE
-- button joins the others.
function main.mapOpened(self)
  set(self.greeting, "")
  set(self.status, "")
  set(self.hint, "")
  if self.pve ~= nil then
    self.pve:SetActive(true)
  end
  for button, lines in pairs(BarButtons) do
    local go = self:find(button)
    if go ~= nil then
      local rect = go:GetComponent(typeof(CS.RectTransform))
      rect.SizeDelta = CS.Vector2(rect.SizeDelta.x, BarHeight)
      local label, hint = go.Transform:Find(lines[1]), go.Transform:Find(lines[2])
      if label ~= nil then
        label.GameObject:GetComponent(typeof(CS.RectTransform)).AnchorMin = CS.Vector2(0, 0)
      end
      if hint ~= nil then
        hint.GameObject:SetActive(false)
      end
    end
  end
  -- The log stays (the map writes what a tap finds into it) but lets the map show through.
  local panel = self.logPanel and self.logPanel:GetComponent(typeof(CS.Image)) or nil
  if panel ~= nil then
    panel.Color = CS.Color(0.04, 0.1, 0.07, 0.3)
  end
  if self.eventList ~= nil then
    self.eventList.Color = CS.Color(0.94, 0.97, 0.95, 1)
  end
end

-- Logs in to the game server through the shared session (game.lua); the answer and the server's notices come
-- back as its events. A session already logged in (back from another scene) is only shown again.
function main.login(self, name)
  if name == nil then
    return
  end
  if self.onLogin == nil then
    self.onLogin = function(r) self:onLoggedIn(r) end
    self.onOffline = function(code)
      self:note(code == 0 and self:text("tid_start_offline") or "Connect failed (" .. code .. ")")
      appevents.effect("error")
    end
    self.onNotice = function(args) self:note("Notice " .. args.seq .. ": " .. args.text) end
    game.on("login", self.onLogin)
    game.on("offline", self.onOffline)
    game.on("notice", self.onNotice)
  end
  if game.loggedIn and game.name == name then
    self.loggedIn = true
    self:showPlayer()
    return
  end
  set(self.greeting, self:text("tid_start_welcome", name))
  if CS.ShellSettings.GameServerPort ~= 0 then
    set(self.status, self:text("tid_start_connecting"))
    CS.Log.Info("Lua main: Connecting to " .. CS.ShellSettings.GameServerHost .. ":" .. CS.ShellSettings.GameServerPort)
  end
  game.connect(name)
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
  appevents.effect("confirm")
  self.loggedIn = true
  self:showPlayer()
  appevents.music()
end

-- The name and resources line under the title, and the greeting, from the session's last word.
function main.showPlayer(self)
  local name = game.name or prefs.name()
  if name == nil then
    return
  end
  local r = game.loggedIn and game.resources() or nil
  if r ~= nil then
    set(self.subtitle, self:text("tid_start_resources", name, r.food, r.wood, r.gold))
  else
    set(self.subtitle, name)
  end
  if self.greeting ~= nil and not (self.pve ~= nil and self.pve.ActiveSelf) then
    self.greeting.Value = self:text("tid_start_welcome", name)
  end
end

function main.note(self, line)
  CS.Log.Info("Lua main: " .. line)
  set(self.status, line)
  push(self.messages, line)
  show(self.eventList, self.messages)
end

function main.update(self)
  local now = CS.Time.RealtimeSinceStartup
  if self.loggedIn and now >= self.nextResources then
    self.nextResources = now + ResourcesEvery
    self:showPlayer()
  end
end

function main.FixedUpdate(self)
end

function main.onExit(self)
  self.bUpdate = false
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
end

function main.reset(self)
end

function main.onFrameEvent(self, name)
end

function main.RefreshCell(self)
end
