-- The PvE map of the demo: the script object of the PvE camera on "PveMap". When the camera starts (after the
-- PvE tiles' behaviour on the same object has borrowed its pools) it places the whole PvE map. A tap on the map
-- names the cell and offers the next stage to fight in the world map's stage panel (worldpanel.lua).
local world = require "world"

pvemap = {}

local MapFile = "pve/pvemap_1"

function pvemap.newObject()
  local self = { bUpdate = false }
  for name, fn in pairs(pvemap) do
    if name ~= "newObject" then
      self[name] = fn
    end
  end
  return self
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
end

function pvemap.tap(self)
  local p = self.owner.m_beginMousePosition
  local point = CS.Camera.Main:ScreenToWorldPoint(CS.Vector3(p.x, p.y, 0))
  local cell = self.iso:ScreenToIso(CS.Vector2(point.x, point.y))
  local x, y = math.floor(cell.x + 0.5), math.floor(cell.y + 0.5)
  if world.panel ~= nil then
    world.panel:showStage()
    CS.Log.Info(string.format("Lua pvemap: tapped %d_%d, stage %d offered", x, y, world.panel.stage))
  end
end

function pvemap.update(self)
end

function pvemap.FixedUpdate(self)
end

function pvemap.onExit(self)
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
