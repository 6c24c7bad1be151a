-- The world map's own screen, the script of "WorldUI" beside the map's camera in the scene "Loading": the bar
-- with the player's resources and the latest march news, the panel of a tapped cell with its March button,
-- the PvE, City and Home buttons, and the PvE map's stage panel with Fight. Its buttons' messages come through
-- the application's message hook; the map behaviour (worldmap.lua) fills the cell panel and sends the marches.
-- When the start scene comes back from a battle begun on the PvE map, it opens the world map again.
local game = require "game"
local world = require "world"
local worldmap = require "worldmap"
local scriptobject = require "scriptobject"

worldpanel = {}

-- Seconds between two refreshes of the resources' line, which counts their growth.
local ResourcesEvery = 0.5

function worldpanel.newObject()
  return scriptobject(worldpanel, { bUpdate = false, texts = {}, wait = 0 })
end

function worldpanel.onInitCtrl(self, owner)
  self.owner = owner
end

function worldpanel.onEnter(self)
  local root = self.owner.GameObject.Transform
  local function child(path)
    local t = root:Find(path)
    if t == nil then
      CS.Log.Warning("Lua worldpanel: no object " .. path .. " under WorldUI")
      return nil
    end
    return t.GameObject
  end
  self.world = child("WorldPanel")
  self.info = child("WorldPanel/WorldInfo")
  self.pve = child("PvePanel")
  self.marchButton = child("WorldPanel/WorldInfo/WorldMarchButton")
  for name, path in pairs({
    resources = "WorldPanel/WorldTopBar/WorldResources", status = "WorldPanel/WorldTopBar/WorldStatus",
    infoTitle = "WorldPanel/WorldInfo/WorldInfoTitle", infoText = "WorldPanel/WorldInfo/WorldInfoText",
    pveTitle = "PvePanel/PveTitle", pveText = "PvePanel/PveText",
  }) do
    local go = child(path)
    self.texts[name] = go and go:GetComponent(typeof(CS.Text)) or nil
  end
  for path, key in pairs({
    ["WorldPanel/WorldInfo/WorldMarchButton/WorldMarchLabel"] = "tid_world_march",
    ["WorldPanel/WorldInfo/WorldCloseButton/WorldCloseLabel"] = "tid_world_close",
    ["WorldPanel/WorldPveButton/WorldPveLabel"] = "tid_world_pve",
    ["WorldPanel/WorldCityButton/WorldCityLabel"] = "tid_world_city",
    ["WorldPanel/WorldHomeButton/WorldHomeLabel"] = "tid_world_home",
    ["PvePanel/PveFightButton/PveFightLabel"] = "tid_world_fight",
    ["PvePanel/PveLeaveButton/PveLeaveLabel"] = "tid_world_leave",
  }) do
    local go = child(path)
    if go ~= nil then
      go:GetComponent(typeof(CS.Text)).Value = world.text(key)
    end
  end
  world.panel = self
  local me = self
  local start = CS.GameObject.Find("AppStart")
  if start ~= nil then
    self.appStart = start:GetComponent(typeof(CS.AppStart))
    self.hook = function(name, arg) me:onMessage(name) end
    self.appStart.onSendMessageToLuaFun:Add(self.hook)
  end
  -- Back from a battle of the PvE map: the map opens again once the start screen has logged in.
  if world.reopen then
    world.reopen = false
    self.onLogin = function() me:reopen() end
    game.on("login", self.onLogin)
    if game.loggedIn then
      self.reopenAt = 2
    end
  end
  self.bUpdate = true
end

function worldpanel.reopen(self)
  if self.onLogin ~= nil then
    game.off("login", self.onLogin)
    self.onLogin = nil
  end
  self.reopenAt = nil
  CS.Log.Info("Lua worldpanel: back on the world map")
  worldmap.open()
end

function worldpanel.onMessage(self, name)
  if name == "WorldMarch" then
    if world.shown ~= nil then
      world.shown:sendMarch()
    end
  elseif name == "WorldClose" then
    self:showInfo(false)
  elseif name == "WorldPve" then
    worldmap.togglePve()
  elseif name == "WorldHome" then
    worldmap.close()
  elseif name == "PveFight" then
    self:fight()
  end
end

-- Which panel shows: "world", "pve" or nil for none.
function worldpanel.show(self, which)
  if self.world ~= nil then
    self.world:SetActive(which == "world")
  end
  if self.pve ~= nil then
    self.pve:SetActive(which == "pve")
  end
  if which == "world" then
    self:showResources()
  elseif which == "pve" then
    self:showStage()
  end
end

function worldpanel.showInfo(self, shown, title, text, canMarch)
  if self.info == nil then
    return
  end
  self.info:SetActive(shown)
  if shown then
    self.texts.infoTitle.Value = title
    self.texts.infoText.Value = text
    self.marchButton:SetActive(canMarch)
  end
end

function worldpanel.say(self, line)
  if self.texts.status ~= nil then
    self.texts.status.Value = line
  end
end

function worldpanel.showResources(self)
  local r = game.resources()
  if r ~= nil and self.texts.resources ~= nil then
    self.texts.resources.Value = world.text("tid_world_resources", r.food, r.wood, r.gold)
  end
end

-- The next stage to win, or the last when all are won.
function worldpanel.nextStage(self)
  local won = game.player and game.player.pve_stage or 0
  return math.min(world.stages, won + 1), won
end

-- The stage the Fight button fights: stage when given, else the next to win; locked names a stage tapped that
-- is not open yet (the offer stays as it was).
function worldpanel.showStage(self, stage, locked)
  local next, won = self:nextStage()
  if stage ~= nil then
    self.stage = stage
  elseif locked == nil or self.stage == nil then
    self.stage = next
  end
  if self.texts.pveTitle ~= nil then
    self.texts.pveTitle.Value = world.text("tid_world_pve_title", self.stage)
    self.texts.pveText.Value = locked and world.text("tid_world_pve_locked", locked, won)
      or world.text("tid_world_pve_text", won)
  end
end

-- Fights the stage chosen on the PvE map in the battle scene; the way back leads to the world map.
function worldpanel.fight(self)
  world.stage = self.stage or self:nextStage()
  world.fromPve = true
  CS.Log.Info("Lua worldpanel: fighting stage " .. world.stage)
  CS.AssetBundleManager.LoadLevelAsync("scenes/battle.ab", "Battle", false)
end

function worldpanel.update(self)
  if self.reopenAt ~= nil then
    self.reopenAt = self.reopenAt - 1
    if self.reopenAt <= 0 then
      self:reopen()
    end
  end
  self.wait = self.wait - CS.Time.DeltaTime
  if self.wait <= 0 then
    self.wait = ResourcesEvery
    if self.world ~= nil and self.world.ActiveSelf then
      self:showResources()
    end
  end
end

function worldpanel.FixedUpdate(self)
end

function worldpanel.onExit(self)
  if world.panel == self then
    world.panel = nil
  end
  if self.hook ~= nil and self.appStart ~= nil then
    self.appStart.onSendMessageToLuaFun:Remove(self.hook)
  end
  self.hook = nil
  if self.onLogin ~= nil then
    game.off("login", self.onLogin)
    self.onLogin = nil
  end
end

function worldpanel.reset(self)
end

function worldpanel.onFrameEvent(self, name)
end

function worldpanel.RefreshCell(self, idx)
end

return worldpanel
