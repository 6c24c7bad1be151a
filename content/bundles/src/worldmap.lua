-- The world map of the demo: the script object of the streaming behaviour on the "WorldMap" camera object. It
-- sets the window, switches streaming on, answers the camera's messages (the start screen's panel hides during
-- fast glides and comes back when the map rests) and shows what a tapped cell holds.
worldmap = {}

-- One tile is one unit wide (the pictures are 64 x 32 pixels at 64 pixels a unit), so a step along isometric x
-- is half a unit across. The window covers the view at the widest zoom a gesture reaches.
local LogicXStep, LogicYStep = 16, 19
-- Where the camera starts: the middle of the world, in isometric tiles.
local StartX, StartY = 500, 500

local function find(name)
  local go = CS.GameObject.Find(name)
  if go == nil then
    CS.Log.Warning("Lua worldmap: no object " .. name .. " in the scene")
  end
  return go
end

function worldmap.newObject()
  local self = { bUpdate = false }
  for name, fn in pairs(worldmap) do
    if name ~= "newObject" and name ~= "open" and name ~= "togglePve" then
      self[name] = fn
    end
  end
  return self
end

-- Shows the world map in place of the start screen's camera and background; the panel stays on top.
function worldmap.open()
  -- The map's camera object waits inactive under its root, where a search by name does not reach it.
  local root = find("WorldMapRoot")
  local child = root ~= nil and root.Transform:Find("WorldMap") or nil
  if child == nil then
    CS.Log.Warning("Lua worldmap: no object WorldMap under WorldMapRoot")
    return false
  end
  local map = child.GameObject
  if map.ActiveSelf then
    return true
  end
  local background = find("Background")
  if background ~= nil then
    background:SetActive(false)
  end
  local camera = find("Main Camera")
  if camera ~= nil then
    camera:SetActive(false)
  end
  map:SetActive(true)
  CS.Log.Info("Lua worldmap: opened")
  return true
end

-- Enters the PvE map from the open world map, or leaves it again (its tiles go back to their pools); false when
-- the world map is not open.
function worldmap.togglePve()
  local root = find("WorldMapRoot")
  local map = root ~= nil and root.Transform:Find("WorldMap") or nil
  local pve = root ~= nil and root.Transform:Find("PveMap") or nil
  if map == nil or pve == nil then
    return false
  end
  map, pve = map.GameObject, pve.GameObject
  if pve.ActiveSelf then
    pve:GetComponent(typeof(CS.PveVisibleOrInvisible)):onExitMap()
    pve:SetActive(false)
    map:SetActive(true)
    CS.Log.Info("Lua worldmap: back from the PvE map")
    return true
  end
  if not map.ActiveSelf then
    return false
  end
  map:SetActive(false)
  pve:SetActive(true)
  CS.Log.Info("Lua worldmap: entering the PvE map")
  return true
end

function worldmap.onInitCtrl(self, owner)
  self.owner = owner
end

function worldmap.onEnter(self)
  local owner = self.owner
  local go = owner.GameObject
  self.world = go:GetComponent(typeof(CS.IsoWorld))
  self.mover = go:GetComponent(typeof(CS.BigSceneTouchMove))
  self.loader = CS.GameObject.Find("MainScene"):GetComponent(typeof(CS.MapDataLoad))
  self.panel = find("Canvas")
  self.label = find("EventList")
  owner.m_nLogicXStep = LogicXStep
  owner.m_nLogicYStep = LogicYStep
  local plane = self.world:IsoToScreen(CS.Vector3(StartX, StartY, 0))
  go.Transform.Position = CS.Vector3(plane.x, plane.y, -10)
  owner.m_bInitLoad = true
  local me = self
  self.onTap = function(hit)
    me:tap()
    return true
  end
  self.mover.RayCastSelectGroundRaycastFun:Add(self.onTap)
  CS.Log.Info("Lua worldmap: streaming from " .. StartX .. "_" .. StartY)
end

-- The cell under the tap: the pixel where the touch began, on the map plane, in tiles.
function worldmap.tap(self)
  local camera = CS.Camera.Main
  local p = self.mover.m_beginMousePosition
  local world = camera:ScreenToWorldPoint(CS.Vector3(p.x, p.y, 0))
  local iso = self.world:ScreenToIso(CS.Vector2(world.x, world.y))
  local x, y = math.floor(iso.x + 0.5), math.floor(iso.y + 0.5)
  local cell = self.loader:getmapItemInfoByXY(x, y)
  local line = string.format("Cell %d_%d: %s, ground %s", x, y,
    cell.strItemName ~= "" and cell.strItemName or "nothing", cell.strGroundName ~= "" and cell.strGroundName or "none")
  CS.Log.Info("Lua worldmap: " .. line)
  if self.label ~= nil then
    local text = self.label:GetComponent(typeof(CS.Text))
    if text ~= nil then
      text.Value = line
    end
  end
end

function worldmap.onFrameEvent(self, name)
  if name == "HideMainUI" and self.panel ~= nil then
    self.panel:SetActive(false)
  elseif name == "ShowMainUI" and self.panel ~= nil then
    self.panel:SetActive(true)
  end
  CS.Log.Info("Lua worldmap: " .. name)
end

function worldmap.update(self)
end

function worldmap.FixedUpdate(self)
end

function worldmap.onExit(self)
  if self.mover ~= nil and self.onTap ~= nil then
    self.mover.RayCastSelectGroundRaycastFun:Remove(self.onTap)
  end
end

function worldmap.reset(self)
end

function worldmap.RefreshCell(self)
end

return worldmap
