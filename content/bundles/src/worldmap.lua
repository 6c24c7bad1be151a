-- The world map of the demo: the script object of the streaming behaviour on the "WorldMap" camera object. It
-- sets the window, switches streaming on, answers the camera's messages (the start screen's panel hides during
-- fast glides and comes back when the map rests) and shows what a tapped cell holds.
worldmap = {}

-- One tile is one unit wide (the pictures are 64 x 32 pixels at 64 pixels a unit), so a step along isometric x
-- is half a unit across. The window covers the view at the widest zoom a gesture reaches.
local LogicXStep, LogicYStep = 16, 19
-- Where the camera starts: the middle of the world, in isometric tiles.
local StartX, StartY = 500, 500
-- The ground atlas that holds the city pictures "city@1" to "city@3".
local GroundBundle = "uires/bigscene/ground.ab"

-- The other players' cities, once the server has answered (list, and byCell by "x_y"), and the live map that
-- shows them (shown). The start screen and the map's behaviour each run this file, so the table is kept where
-- both find it.
local state = package.loaded["worldmap.cities"] or { byCell = {} }
package.loaded["worldmap.cities"] = state

-- The city pictures stand beside the map's camera, not under it, so they follow the world map in and out of view.
local function showCityObjects(active)
  if state.shown ~= nil and state.shown.cityObjects ~= nil then
    for _, go in ipairs(state.shown.cityObjects) do
      go:SetActive(active)
    end
  end
end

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
    if name ~= "newObject" and name ~= "open" and name ~= "togglePve" and name ~= "placeCities" then
      self[name] = fn
    end
  end
  return self
end

-- Shows the world map in place of the start screen's camera and background; the panel stays on top. The first
-- time, send (when given) asks the game server for the other players' cities.
function worldmap.open(send)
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
  if state.list == nil and send ~= nil then
    send("cities", {})
  end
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
    showCityObjects(true)
    CS.Log.Info("Lua worldmap: back from the PvE map")
    return true
  end
  if not map.ActiveSelf then
    return false
  end
  map:SetActive(false)
  showCityObjects(false)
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
  state.shown = self
  self:showCities()
end

-- The server's answer: the cities' cells are marked as server cells, so the streaming lays no ground under them,
-- and each gets its picture.
function worldmap.placeCities(list)
  state.list = list
  state.byCell = {}
  for _, city in ipairs(list) do
    state.byCell[city.x .. "_" .. city.y] = city
  end
  if state.shown ~= nil then
    state.shown:showCities()
  end
end

function worldmap.showCities(self)
  if state.list == nil or self.cityObjects ~= nil then
    return
  end
  local owner = self.owner
  self.cityObjects = {}
  for i, city in ipairs(state.list) do
    owner:setMapServerData(city.x, city.y, 1, i)
    -- Cells already on screen got their ground before the answer came.
    owner:deleteItemGroundObject(city.x, city.y, 1)
    local go = CS.GameObject("City " .. city.name)
    local renderer = go:AddComponent(typeof(CS.SpriteRenderer))
    local picture = "city@" .. city.level
    renderer.Sprite = CS.AssetBundleManager.LoadAssetSync(GroundBundle, picture, typeof(CS.Sprite))
    if renderer.Sprite == nil then
      CS.Log.Warning("Lua worldmap: no picture " .. picture .. " in " .. GroundBundle)
    end
    local plane = self.world:IsoToScreen(CS.Vector3(city.x, city.y, 0))
    -- In front of the tiles, and ordered among themselves as the ground is: a larger x + y lies farther back.
    go.Transform.Position = CS.Vector3(plane.x, plane.y, -2 + (city.x + city.y) / 10000)
    self.cityObjects[#self.cityObjects + 1] = go
  end
  CS.Log.Info("Lua worldmap: " .. #state.list .. " cities placed")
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
  local city = state.byCell[x .. "_" .. y]
  if city ~= nil then
    CS.Log.Info(string.format("Lua worldmap: city %s level %d at %d_%d", city.name, city.level, x, y))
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
  if state.shown == self then
    state.shown = nil
  end
  if self.mover ~= nil and self.onTap ~= nil then
    self.mover.RayCastSelectGroundRaycastFun:Remove(self.onTap)
  end
end

function worldmap.reset(self)
end

function worldmap.RefreshCell(self)
end

return worldmap
