-- The demo battle field, the script of the battle camera (a BattleSceneTouchMoveHub): a narrow field with two
-- lines of soldiers. The battle camera reports no taps; a press on a soldier arrives through RaycastDownFun.
local world = require "cityworld"
local battlefx = require "battlefx"

battle = {}

local HeroLayer = 8

function battle.newObject()
  local self = { bUpdate = false }
  for name, fn in pairs(battle) do
    if name ~= "newObject" then
      self[name] = fn
    end
  end
  return self
end

function battle.onInitCtrl(self, camera)
  self.camera = camera
end

function battle.onEnter(self)
  CS.LayerMask.SetLayerName(HeroLayer, "Hero")
  local camera = self.camera
  -- The field is a little wider than the border the camera keeps the view in (x 3 to 11, y -4 to 0).
  world.ground("Field", 0, 14, -7, 3, { 0.35, 0.3, 0.2 }, 0)
  -- The same walks and volleys every visit: a replayed session sees the same hits.
  math.randomseed(17)
  local ours, theirs = { 0.4, 0.6, 0.95 }, { 0.95, 0.4, 0.35 }
  local shooters, targets = {}, {}
  for i = 1, 5 do
    local go = world.walker("Ours " .. i, 2.5 + i, -3, ours, HeroLayer, 3, 6.5, -3.5, -0.5, 0.35)
    shooters[i] = { go = go, color = ours }
    go = world.walker("Theirs " .. i, 6 + i, -1, theirs, HeroLayer, 7.5, 11, -3.5, -0.5, 0.35)
    targets[i] = { go = go, color = theirs }
  end
  self.status = CS.GameObject.Find("Status"):GetComponent(typeof(CS.Text))
  local counter = CS.GameObject.Find("Score"):GetComponent(typeof(CS.Text))
  self.fx = battlefx.new(shooters, targets, counter, CS.Camera.Main,
    function(line) self:say(line) end)
  self.bUpdate = true
  local me = self
  self.onDown = function(hit) me:say("Pressed " .. hit.GameObject.Name) end
  camera.RaycastDownFun:Add(self.onDown)
  local start = CS.GameObject.Find("AppStart")
  if start ~= nil then
    self.appStart = start:GetComponent(typeof(CS.AppStart))
    self.hook = function(name, arg)
      if name == "BattleFire" then
        me:say("Fire")
        me.fx:fire()
      elseif name == "BattleBack" then
        me:say("Back to the city")
        CS.AssetBundleManager.LoadLevelAsync("scenes/city.ab", "City", false)
      end
    end
    self.appStart.onSendMessageToLuaFun:Add(self.hook)
  end
  self:say(string.format("Battle border x %g to %g, y %g to %g, zoom %g to %g", camera.m_xDiff, camera.m_xDiffRight,
    camera.m_yDiffDown, camera.m_yDiffUp, camera.m_minScaleZ, camera.m_maxScaleZ))
end

function battle.say(self, line)
  CS.Log.Info("Lua battle: " .. line)
  self.status.Value = line
end

function battle.update(self)
  self.fx:update(CS.Time.DeltaTime)
end

function battle.FixedUpdate(self)
end

function battle.onExit(self)
  if self.fx ~= nil then
    self.fx:clear()
  end
  if self.hook ~= nil and self.appStart ~= nil then
    self.appStart.onSendMessageToLuaFun:Remove(self.hook)
  end
  self.hook = nil
end

function battle.reset(self)
end

function battle.onFrameEvent(self, name)
end

function battle.RefreshCell(self)
end
