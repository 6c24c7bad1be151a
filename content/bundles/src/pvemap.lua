-- The PvE map of the demo: the script object of the PvE camera on "PveMap". When the camera starts (after the
-- PvE tiles' behaviour on the same object has borrowed its pools) it places the whole PvE map.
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
  local tiles = self.owner.GameObject:GetComponent(typeof(CS.PveVisibleOrInvisible))
  tiles:updateMapData(MapFile)
  CS.Log.Info(string.format("Lua pvemap: %s placed, %d items and %d ground pieces", MapFile,
    tiles.m_mapItemObject.Count, tiles.m_mapItemGroundObject.Count))
end

function pvemap.update(self)
end

function pvemap.FixedUpdate(self)
end

function pvemap.onExit(self)
end

function pvemap.reset(self)
end

function pvemap.onFrameEvent(self, name)
end

function pvemap.RefreshCell(self)
end

return pvemap
