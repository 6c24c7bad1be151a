-- The PvE map of the demo: the script object of the PvE camera on "PveMap". When the camera starts (after the
-- PvE tiles' behaviour on the same object has borrowed its pools) it places the whole PvE map and the stages'
-- markers along their path: won ones green, the next one orange, the rest grey. A tap on a marker that is open
-- chooses its stage in the world map's stage panel (worldpanel.lua), a tap anywhere else offers the next one.
local game = require "game"
local world = require "world"
local scriptobject = require "scriptobject"

pvemap = {}

local MapFile = "pve/pvemap_1"
-- The stages' cells on the PvE map, in the order they are won; a tap this many cells from one chooses it.
local StageCells = { { 6, 6 }, { 9, 7 }, { 11, 10 }, { 9, 13 }, { 13, 14 }, { 16, 12 } }
assert(#StageCells == world.stages, "one marker a stage")
local TapReach = 1.2
local Won, Next, Locked = { 0.3, 0.8, 0.35 }, { 1, 0.55, 0.1 }, { 0.22, 0.22, 0.3 }
local MarkerDepth = -3

function pvemap.newObject()
  return scriptobject(pvemap, { bUpdate = false })
end

function pvemap.onInitCtrl(self, owner)
  self.owner = owner
end

function pvemap.onEnter(self)
  local go = self.owner.GameObject
  local tiles = go:GetComponent(typeof(CS.PveVisibleOrInvisible))
  tiles:updateMapData(MapFile)
  CS.Log.Info(string.format("Lua pvemap: %s placed, %d items and %d ground pieces", MapFile,
    tiles.m_mapItemObject.Count, tiles.m_mapItemGroundObject.Count))
  self.iso = go:GetComponent(typeof(CS.IsoWorld))
  local me = self
  self.onTap = function(hit)
    me:tap()
    return true
  end
  self.owner.RayCastSelectGroundRaycastFun:Add(self.onTap)
  self:placeStages()
end

-- A diamond per stage, on a root beside the camera (so it stays put while the camera moves) that the world map
-- shows and hides with the PvE map.
function pvemap.placeStages(self)
  local won = game.player and game.player.pve_stage or 0
  local root = CS.GameObject("PveStages")
  for stage, cell in ipairs(StageCells) do
    local plane = self.iso:IsoToScreen(CS.Vector3(cell[1], cell[2], 0))
    local go = CS.GameObject("Stage " .. stage)
    go.Transform:SetParent(root.Transform, false)
    go.Transform.Position = CS.Vector3(plane.x, plane.y, MarkerDepth)
    local c = stage <= won and Won or (stage == won + 1 and Next or Locked)
    for side = -1, 1, 2 do
      local part = CS.GameObject("Stage " .. stage .. " half")
      part.Transform:SetParent(go.Transform, false)
      local line = part:AddComponent(typeof(CS.LineRenderer))
      line.UseWorldSpace = false
      line.PositionCount = 2
      line:SetPosition(0, CS.Vector3(0, 0, 0))
      line:SetPosition(1, CS.Vector3(side * 0.45, 0, 0))
      line.StartWidth = 0.45
      line.EndWidth = 0
      line.StartColor = CS.Color(c[1], c[2], c[3], 0.9)
      line.EndColor = line.StartColor
    end
  end
  world.pveStages = root
  CS.Log.Info(string.format("Lua pvemap: %d stages marked, %d won", #StageCells, won))
end

function pvemap.tap(self)
  local p = self.owner.m_beginMousePosition
  local point = CS.Camera.Main:ScreenToWorldPoint(CS.Vector3(p.x, p.y, 0))
  local cell = self.iso:ScreenToIso(CS.Vector2(point.x, point.y))
  local x, y = math.floor(cell.x + 0.5), math.floor(cell.y + 0.5)
  if world.panel == nil then
    return
  end
  local won = game.player and game.player.pve_stage or 0
  for stage, at in ipairs(StageCells) do
    if math.abs(cell.x - at[1]) <= TapReach and math.abs(cell.y - at[2]) <= TapReach then
      if stage <= won + 1 then
        world.panel:showStage(stage)
        CS.Log.Info(string.format("Lua pvemap: tapped %d_%d, stage %d chosen", x, y, stage))
      else
        world.panel:showStage(nil, stage)
        CS.Log.Info(string.format("Lua pvemap: tapped %d_%d, stage %d is locked", x, y, stage))
      end
      return
    end
  end
  world.panel:showStage()
  CS.Log.Info(string.format("Lua pvemap: tapped %d_%d, stage %d offered", x, y, world.panel.stage))
end

function pvemap.update(self)
end

function pvemap.FixedUpdate(self)
end

function pvemap.onExit(self)
  -- The markers go with the scene.
  world.pveStages = nil
  if self.onTap ~= nil then
    self.owner.RayCastSelectGroundRaycastFun:Remove(self.onTap)
    self.onTap = nil
  end
end

function pvemap.reset(self)
end

function pvemap.onFrameEvent(self, name)
end

function pvemap.RefreshCell(self)
end

return pvemap
