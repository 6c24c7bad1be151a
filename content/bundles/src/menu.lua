-- The demo menu (scene "Menu", opened by the start screen's Settings & leaderboard button): settings, heroes and
-- the leaderboard. The switches are the player's and kept across starts (prefs.lua); the sound player honours
-- them through appevents.lua, which answers every button's sound key: with music off the theme stops, with sound
-- off the effect keys play nothing. A language is applied at once: every label of the menu is set again from
-- the string file "menu" of that language, and it stays the player's language at the next start. The
-- leaderboard comes from the demo game server over the player's session (game.lua), page by page, into a
-- recycled list (boardrow.lua fills its rows).
local game = require "game"
local board = require "board"
local prefs = require "prefs"
local lang = require "lang"
local appevents = require "appevents"
local scriptobject = require "scriptobject"

menu = {}

-- The long-press button's speed: one step per repeat while held, back to 1 on a short press.
local MaxSpeed = 8

local function find(name)
  local go = CS.GameObject.Find(name)
  if go == nil then
    CS.Log.Warning("Lua menu: no object " .. name .. " in the scene")
  end
  return go
end

local function textOf(name)
  local go = find(name)
  return go and go:GetComponent(typeof(CS.Text)) or nil
end

function menu.newObject()
  return scriptobject(menu, { bUpdate = false, session = 0, labels = {} })
end

function menu.onInitCtrl(self, owner)
  self.owner = owner
end

function menu.onEnter(self)
  for _, name in ipairs({ "TabSettingsLabel", "TabHeroesLabel", "TabBoardLabel", "BackLabel", "MusicLabel",
      "SoundLabel", "LanguageLabel", "SettingsTitle", "HeroesTitle", "BoardTitle", "BoardFirstLabel",
      "BoardLastLabel", "BoardStatus", "FpsLabel", "NamePlaceholder", "SpeedLabel", "ShortcutLabel", "TipLabel",
      "SettingsNote", "HeroesNote", "TipText", "TipContinueLabel" }) do
    self.labels[name] = textOf(name)
  end
  self.panels = { settings = find("Settings"), heroes = find("Heroes"), board = find("Board") }
  self.knobs = { music = find("MusicKnob"), sound = find("SoundKnob"), fps = find("FpsKnob") }
  self.nameText = textOf("NameText")
  -- The readout of the FPS switch is appevents.lua's, on top of every scene; the scene's own stays off.
  local fps = find("Fps")
  if fps ~= nil then
    fps:SetActive(false)
  end
  self.language = lang.index()
  self.speed = 1
  local tip = find("Tip")
  self.tip = tip and tip:GetComponent(typeof(CS.ContinueTipBehaviour)) or nil
  if self.tip ~= nil then
    self.tip:Reset()
  end
  local list = find("BoardList")
  self.list = list and list:GetComponent(typeof(CS.ScrollAdapter)) or nil
  board.list = self.list
  self.viewport = list and list:GetComponent(typeof(CS.RectTransform)) or nil
  local content = find("BoardContent")
  self.content = content and content:GetComponent(typeof(CS.RectTransform)) or nil
  local start = find("AppStart")
  local me = self
  if start ~= nil then
    self.appStart = start:GetComponent(typeof(CS.AppStart))
    self.hook = function(name, arg) me:onMessage(name) end
    self.appStart.onSendMessageToLuaFun:Add(self.hook)
  end
  self.sound = CS.AudioController.Instance
  self:applyLanguage()
  self:open("settings")
  CS.Log.Info("Lua menu: ready, music playing " .. tostring(self.sound ~= nil and self.sound.BGMAudioSource ~= nil))
end

function menu.text(self, key)
  return self.strings[key] or key
end

function menu.set(self, label, value)
  local text = self.labels[label]
  if text ~= nil then
    text.Value = value
  end
end

-- Sets every label from the chosen language's strings; nothing waits for a reload.
function menu.applyLanguage(self)
  self.strings = lang.read("menu", lang.folders[self.language])
  self:set("TabSettingsLabel", self:text("tid_menu_settings"))
  self:set("SettingsTitle", self:text("tid_menu_settings"))
  self:set("TabHeroesLabel", self:text("tid_menu_heroes"))
  self:set("HeroesTitle", self:text("tid_menu_heroes"))
  self:set("TabBoardLabel", self:text("tid_menu_board"))
  self:set("BoardTitle", self:text("tid_menu_board"))
  self:set("BackLabel", self:text("tid_menu_back"))
  self:set("BoardFirstLabel", self:text("tid_menu_top"))
  self:set("BoardLastLabel", self:text("tid_menu_bottom"))
  self:set("LanguageLabel", self:text("tid_menu_language"))
  self:set("NamePlaceholder", self:text("tid_menu_name"))
  self:set("SpeedLabel", self:text("tid_menu_speed"))
  self:set("ShortcutLabel", self:text("tid_menu_shortcut"))
  self:set("TipLabel", self:text("tid_menu_tip"))
  self:set("TipText", self:text("tid_menu_tip_text"))
  self:set("TipContinueLabel", self:text("tid_menu_continue"))
  self:set("HeroesNote", self:text("tid_menu_heroes_hint"))
  if self.boardKey ~= nil then
    self:set("BoardStatus", self:text(self.boardKey))
  end
  self:showSwitches()
end

function menu.showSwitches(self)
  for _, key in ipairs({ "music", "sound", "fps" }) do
    local on = prefs.get(key)
    local label = ({ music = "MusicLabel", sound = "SoundLabel", fps = "FpsLabel" })[key]
    self:set(label, self:text("tid_menu_" .. key) .. ": " .. self:text(on and "tid_menu_on" or "tid_menu_off"))
    local knob = self.knobs[key]
    if knob ~= nil then
      local rect = knob:GetComponent(typeof(CS.RectTransform))
      rect.AnchoredPosition = CS.Vector2(on and 352 or 8, 0)
      knob:GetComponent(typeof(CS.Image)).Color = on and CS.Color(0.96, 0.79, 0.27, 1) or CS.Color(0.3, 0.33, 0.4, 1)
    end
  end
end

-- The button repeats every frame once held long enough; only a new speed is worth a line.
function menu.setSpeed(self, speed)
  if speed == self.speed and speed ~= 1 then
    return
  end
  self.speed = speed
  self:note((string.gsub(self:text("tid_menu_speed_note"), "{0}", tostring(speed))))
end

function menu.note(self, line)
  self:set("SettingsNote", line)
  CS.Log.Info("Lua menu: " .. line)
end

function menu.open(self, which)
  for name, panel in pairs(self.panels) do
    if panel ~= nil then
      panel:SetActive(name == which)
    end
  end
  if which == "board" then
    self:loadBoard()
  end
  local name = self.nameText
  CS.Log.Info("Lua menu: open " .. which .. ", name '" .. (name and name.Value or "") .. "'")
end

function menu.onMessage(self, name)
  if name ~= "MenuSpeed:LongClick" then
    CS.Log.Info("Lua menu: " .. name)
  end
  if string.sub(name, 1, 8) == "MenuTab:" then
    self:open(string.sub(name, 9))
  elseif name == "MenuMusic" then
    local on = not prefs.get("music")
    appevents.setMusic(on)
    self:showSwitches()
    CS.Log.Info("Lua menu: music " .. (on and "on" or "off") .. ", playing "
      .. tostring(self.sound ~= nil and self.sound.BGMAudioSource ~= nil))
  elseif name == "MenuSound" then
    local on = not prefs.get("sound")
    appevents.setSound(on)
    self:showSwitches()
    CS.Log.Info("Lua menu: sound " .. (on and "on" or "off"))
  elseif name == "MenuLanguage" then
    self.language = self.language % #lang.folders + 1
    lang.choose(self.language)
    self:applyLanguage()
    CS.Log.Info("Lua menu: language " .. lang.folders[self.language] .. ", label " .. self.labels.TabSettingsLabel.Value)
  elseif name == "MenuFps" then
    local on = not prefs.get("fps")
    appevents.setFps(on)
    self:showSwitches()
    CS.Log.Info("Lua menu: FPS readout " .. (on and "on" or "off"))
  elseif name == "MenuSpeed:LongClick" then
    self:setSpeed(math.min(MaxSpeed, self.speed + 1))
  elseif name == "MenuSpeed:Click" then
    self:setSpeed(1)
  elseif name == "MenuShortcut:Double" then
    self:note(self:text("tid_menu_shortcut_note"))
    self:open("board")
  elseif name == "MenuTip" then
    if self.tip ~= nil then
      self.tip:ShowTip()
    end
  elseif name == "MenuTipContinue" then
    if self.tip ~= nil then
      self.tip:Reset()
    end
  elseif name == "MenuBoardFirst" then
    self:scrollBoard(1)
  elseif name == "MenuBoardLast" then
    self:scrollBoard(0)
  elseif name == "MenuBack" then
    self:keepName()
    CS.AssetBundleManager.LoadLevelAsync("scenes/loading.ab", "Loading", false)
  end
end

-- The scroll view hears a moved content in its late step and the list shows what is then in view; the end is
-- where the content's bottom meets the viewport's.
function menu.scrollBoard(self, at)
  local content = self.content
  if content == nil or self.viewport == nil then
    return
  end
  local y = 0
  if at == 0 then
    y = math.max(0, content.SizeDelta.y - self.viewport.SizeDelta.y)
  end
  content.AnchoredPosition = CS.Vector2(content.AnchoredPosition.x, y)
  CS.Log.Info("Lua menu: board scrolled to " .. (at == 0 and "the end" or "the top"))
end

-- A name typed into the settings' field is the player's new name from the next login on (the start screen logs in
-- again when the kept name is not the session's).
function menu.keepName(self)
  local name = prefs.cleanName(self.nameText and self.nameText.Value or "")
  if name ~= nil and name ~= prefs.name() then
    prefs.setName(name)
    CS.Log.Info("Lua menu: name kept: " .. name)
  end
end

-- The leaderboard, from the game server over the player's session: the first page, then each next one as the
-- previous arrives; the pages go on arriving if the menu closes meanwhile, and the menu open at the end shows
-- them. A list already whole is only shown again.
local shownBy = nil
local loading = false

local function askPage(page)
  game.call("leaderboard", { page = page }, function(args)
    if args == nil or args.total == nil then
      loading = false
      return
    end
    board.total = args.total
    for _, entry in ipairs(args.entries or {}) do
      board.rows[#board.rows + 1] = entry
    end
    if #board.rows < board.total and args.page + 1 < args.pages then
      askPage(args.page + 1)
      return
    end
    loading = false
    if shownBy ~= nil then
      shownBy:showBoard()
    end
  end)
end

function menu.loadBoard(self)
  shownBy = self
  if board.total ~= nil and #board.rows >= board.total then
    self:showBoard()
    return
  end
  if CS.ShellSettings.GameServerPort == 0 or not game.loggedIn then
    self:boardStatus("tid_menu_no_server")
    CS.Log.Info("Lua menu: no session for the leaderboard")
    return
  end
  self:boardStatus("tid_menu_loading")
  if loading then
    return
  end
  loading = true
  board.rows = {}
  board.total = nil
  askPage(0)
end

-- The leaderboard's status line is a text of the strings while it waits, so that a new language reaches it too.
function menu.boardStatus(self, key)
  self.boardKey = key
  self:set("BoardStatus", self:text(key))
end

function menu.showBoard(self)
  self.boardKey = nil
  self:set("BoardStatus", #board.rows .. " / " .. tostring(board.total))
  if self.list ~= nil then
    self.list:SetItems(#board.rows)
  end
  CS.Log.Info("Lua menu: leaderboard of " .. #board.rows .. " entries")
end

function menu.update(self)
end

function menu.FixedUpdate(self)
end

function menu.onExit(self)
  if shownBy == self then
    shownBy = nil
  end
  board.list = nil
  if self.hook ~= nil and self.appStart ~= nil then
    self.appStart.onSendMessageToLuaFun:Remove(self.hook)
  end
  self.hook = nil
  self.sound = nil
end

function menu.reset(self)
end

function menu.onFrameEvent(self, name)
end

function menu.RefreshCell(self)
end
