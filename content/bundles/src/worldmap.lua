-- The world map of the demo: the script object of the streaming behaviour on the "WorldMap" camera object. It
-- sets the window, switches streaming on, answers the camera's messages (the map's panel hides during fast
-- glides and comes back when the map rests), places the server's cities and resource sites on their cells,
-- shows what a tapped cell holds and sends marches there: a line from the player's city to the target, with a
-- marker walking along it, lasts until the server pushes the march's result.
local game = require "game"
local world = require "world"

worldmap = {}

-- One tile is one unit wide (the pictures are 64 x 32 pixels at 64 pixels a unit), so a step along isometric x
-- is half a unit across. The window covers the view at the widest zoom a gesture reaches.
local LogicXStep, LogicYStep = 16, 19
-- Where the camera starts: the middle of the world, in isometric tiles.
local StartX, StartY = 500, 500
-- The ground atlas that holds the city pictures "city@1" to "city@3" and the map's own decorations.
local GroundBundle = "uires/bigscene/ground.ab"
-- The server-object ids the streaming keeps for the sites' cells, after the cities' 1, 2, ...
local SiteObjectBase = 100000
-- A site is a coloured diamond on its cell under a picture of what it yields.
local SitePicture = { food = "ground_2@flower1", wood = "ground_2@tree1", gold = "ground_2@rock1" }
local SiteColour = { food = { 0.55, 0.8, 0.25 }, wood = { 0.45, 0.3, 0.15 }, gold = { 0.95, 0.8, 0.2 } }
local OwnCityColour = { 0.2, 0.5, 1 }
local PlayerCityColour = { 0.65, 0.35, 0.85 }
-- The march line: its width, colour and the marker that walks it, in front of every map picture.
local LineWidth = 0.06
local LineColour = { 1, 0.85, 0.3 }
local MarkerSize = 0.16
local LineDepth = -3

local function find(name)
  local go = CS.GameObject.Find(name)
  if go == nil then
    CS.Log.Warning("Lua worldmap: no object " .. name .. " in the scene")
  end
  return go
end

local function colour(c, a)
  return CS.Color(c[1], c[2], c[3], a or 1)
end

-- The map's objects wait inactive under their root, where a search by name does not reach them.
local function rootChild(name)
  local root = find("WorldMapRoot")
  local child = root ~= nil and root.Transform:Find(name) or nil
  if child == nil then
    CS.Log.Warning("Lua worldmap: no object " .. name .. " under WorldMapRoot")
    return nil
  end
  return child.GameObject
end

-- The city and site pictures stand beside the map's camera, not under it, so they follow the world map in and
-- out of view.
local function showMapObjects(active)
  local shown = world.shown
  if shown == nil then
    return
  end
  for _, list in ipairs({ shown.cityObjects or {}, shown.siteObjects or {} }) do
    for _, go in ipairs(list) do
      go:SetActive(active)
    end
  end
  for _, line in pairs(shown.lines or {}) do
    line.go:SetActive(active)
  end
end

-- A flat diamond under a map picture, half as high as wide like the tiles: two bands that taper from its
-- middle to its left and right corners.
local function diamond(go, half, c)
  for side = -1, 1, 2 do
    local part = CS.GameObject(go.Name .. " base")
    part.Transform:SetParent(go.Transform, false)
    part.Transform.LocalPosition = CS.Vector3(0, 0, 0.005)
    local line = part:AddComponent(typeof(CS.LineRenderer))
    line.UseWorldSpace = false
    line.PositionCount = 2
    line:SetPosition(0, CS.Vector3(0, 0, 0))
    line:SetPosition(1, CS.Vector3(side * half, 0, 0))
    line.StartWidth = half
    line.EndWidth = 0
    line.StartColor = colour(c, 0.85)
    line.EndColor = line.StartColor
  end
end

local function panel(which)
  if world.panel ~= nil then
    world.panel:show(which)
  end
end

function worldmap.newObject()
  local self = { bUpdate = false, lines = {} }
  for name, fn in pairs(worldmap) do
    if name ~= "newObject" and name ~= "open" and name ~= "close" and name ~= "togglePve" and name ~= "placeCities"
        and name ~= "placeSites" then
      self[name] = fn
    end
  end
  return self
end

-- The start screen's objects that the world map takes the place of, found while they are still active.
local startScreen = {}

-- Shows the world map in place of the start screen (its camera, background and panel), with the map's own
-- panel on top. The first time it asks the game server for the cities and the resource sites. send is the
-- start screen's way to the server, kept for callers that pass it; the session module serves both answers.
function worldmap.open(send)
  local map = rootChild("WorldMap")
  if map == nil then
    return false
  end
  if map.ActiveSelf then
    return true
  end
  for _, name in ipairs({ "Background", "Main Camera", "Canvas" }) do
    local go = CS.GameObject.Find(name)
    if go ~= nil then
      startScreen[name] = go
      go:SetActive(false)
    end
  end
  map:SetActive(true)
  showMapObjects(true)
  panel("world")
  CS.Log.Info("Lua worldmap: opened")
  -- Every scene asks again for the cities: players may have come while the map was away (in a battle).
  if world.list == nil or world.shown == nil then
    game.call("cities", {}, function(r) worldmap.placeCities(r.cities or {}) end)
  end
  if world.sites == nil then
    game.call("sites", {}, function(r) worldmap.placeSites(r.sites or {}) end)
  end
  return true
end

-- Back to the start screen from the world map (or the PvE map).
function worldmap.close()
  local map, pve = rootChild("WorldMap"), rootChild("PveMap")
  if pve ~= nil and pve.ActiveSelf then
    worldmap.togglePve()
  end
  if map == nil or not map.ActiveSelf then
    return false
  end
  map:SetActive(false)
  showMapObjects(false)
  panel(nil)
  for _, go in pairs(startScreen) do
    go:SetActive(true)
  end
  CS.Log.Info("Lua worldmap: closed")
  return true
end

-- Enters the PvE map from the open world map, or leaves it again (its tiles go back to their pools); false when
-- the world map is not open.
function worldmap.togglePve()
  local map, pve = rootChild("WorldMap"), rootChild("PveMap")
  if map == nil or pve == nil then
    return false
  end
  if pve.ActiveSelf then
    pve:GetComponent(typeof(CS.PveVisibleOrInvisible)):onExitMap()
    pve:SetActive(false)
    if world.pveStages ~= nil then
      world.pveStages:SetActive(false)
    end
    map:SetActive(true)
    showMapObjects(true)
    panel("world")
    CS.Log.Info("Lua worldmap: back from the PvE map")
    return true
  end
  if not map.ActiveSelf then
    return false
  end
  map:SetActive(false)
  showMapObjects(false)
  pve:SetActive(true)
  if world.pveStages ~= nil then
    world.pveStages:SetActive(true)
  end
  panel("pve")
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
  local ui = rootChild("WorldUI")
  local panelRoot = ui ~= nil and ui.Transform:Find("WorldPanel") or nil
  self.panel = panelRoot ~= nil and panelRoot.GameObject or nil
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
  self.onMarchDone = function(args) me:marchDone(args) end
  self.onCityAdded = function(args) me:cityAdded(args.city) end
  game.on("march_done", self.onMarchDone)
  game.on("city_added", self.onCityAdded)
  CS.Log.Info("Lua worldmap: streaming from " .. StartX .. "_" .. StartY)
  world.shown = self
  self:showCities()
  self:showSites()
  -- Marches still out from an earlier visit get their lines back.
  for _, march in ipairs(game.player and game.player.marches or {}) do
    if march.state == "going" then
      self:drawMarch(march)
    end
  end
  self.bUpdate = true
end

-- The server's answers: the cells are marked as server cells, so the streaming lays no ground under them, and
-- each gets its picture.
function worldmap.placeCities(list)
  -- A map already showing cities takes only the new ones.
  if world.list ~= nil and world.shown ~= nil and world.shown.cityObjects ~= nil then
    for _, city in ipairs(list) do
      world.shown:cityAdded(city, true)
    end
    return
  end
  world.list = list
  world.byCell = {}
  for _, city in ipairs(list) do
    world.byCell[city.x .. "_" .. city.y] = city
  end
  if world.shown ~= nil then
    world.shown:showCities()
  end
end

function worldmap.placeSites(list)
  world.sites = list
  world.siteByCell = {}
  for _, site in ipairs(list) do
    world.siteByCell[site.x .. "_" .. site.y] = site
  end
  if world.shown ~= nil then
    world.shown:showSites()
  end
end

-- A picture of the ground atlas on cell x, y, in front of the tiles and ordered among them as the ground is: a
-- larger x + y lies farther back.
function worldmap.picture(self, name, picture, x, y, lift)
  local go = CS.GameObject(name)
  local renderer = go:AddComponent(typeof(CS.SpriteRenderer))
  renderer.Sprite = CS.AssetBundleManager.LoadAssetSync(GroundBundle, picture, typeof(CS.Sprite))
  if renderer.Sprite == nil then
    CS.Log.Warning("Lua worldmap: no picture " .. picture .. " in " .. GroundBundle)
  end
  local plane = self.world:IsoToScreen(CS.Vector3(x, y, 0))
  go.Transform.Position = CS.Vector3(plane.x, plane.y, -2 - (lift or 0) + (x + y) / 10000)
  return go
end

function worldmap.showCity(self, city, id)
  self.owner:setMapServerData(city.x, city.y, 1, id)
  -- Cells already on screen got their ground before the answer came.
  self.owner:deleteItemGroundObject(city.x, city.y, 1)
  local go = self:picture("City " .. city.name, "city@" .. city.level, city.x, city.y)
  -- The players' cities stand on a coloured ground, the player's own on its own colour.
  if city.player then
    local mine = game.player ~= nil and game.player.city_x == city.x and game.player.city_y == city.y
    -- A little wider than the tile, since the city's picture covers its own.
    diamond(go, 0.62, mine and OwnCityColour or PlayerCityColour)
  end
  self.cityObjects[#self.cityObjects + 1] = go
end

function worldmap.showCities(self)
  if world.list == nil or self.cityObjects ~= nil then
    return
  end
  self.cityObjects = {}
  for i, city in ipairs(world.list) do
    self:showCity(city, i)
  end
  CS.Log.Info("Lua worldmap: " .. #world.list .. " cities placed")
end

-- A new player's city, pushed by the server while the map is open (quiet: found in a fresh list instead).
function worldmap.cityAdded(self, city, quiet)
  if world.list == nil or world.byCell[city.x .. "_" .. city.y] ~= nil then
    return
  end
  world.list[#world.list + 1] = city
  world.byCell[city.x .. "_" .. city.y] = city
  if self.cityObjects ~= nil then
    self:showCity(city, #world.list)
  end
  if quiet then
    CS.Log.Info(string.format("Lua worldmap: city %s at %d_%d is new", city.name, city.x, city.y))
    return
  end
  CS.Log.Info(string.format("Lua worldmap: city_added %s at %d_%d", city.name, city.x, city.y))
  if world.panel ~= nil then
    world.panel:say(world.text("tid_world_new_city", city.name, city.x, city.y))
  end
end

function worldmap.showSites(self)
  if world.sites == nil or self.siteObjects ~= nil then
    return
  end
  self.siteObjects = {}
  for i, site in ipairs(world.sites) do
    self.owner:setMapServerData(site.x, site.y, 1, SiteObjectBase + i)
    self.owner:deleteItemGroundObject(site.x, site.y, 1)
    local go = self:picture(string.format("Site %d %s", site.id, site.kind), SitePicture[site.kind], site.x, site.y, 0.01)
    diamond(go, 0.4 * site.level ^ 0.25, SiteColour[site.kind])
    self.siteObjects[#self.siteObjects + 1] = go
  end
  CS.Log.Info("Lua worldmap: " .. #world.sites .. " sites placed")
end

-- The cell under the tap: the pixel where the touch began, on the map plane, in tiles.
function worldmap.tap(self)
  local camera = CS.Camera.Main
  local p = self.mover.m_beginMousePosition
  local point = camera:ScreenToWorldPoint(CS.Vector3(p.x, p.y, 0))
  local iso = self.world:ScreenToIso(CS.Vector2(point.x, point.y))
  local x, y = math.floor(iso.x + 0.5), math.floor(iso.y + 0.5)
  local cell = self.loader:getmapItemInfoByXY(x, y)
  local item = cell.strItemName ~= "" and cell.strItemName or "nothing"
  local ground = cell.strGroundName ~= "" and cell.strGroundName or "none"
  CS.Log.Info(string.format("Lua worldmap: Cell %d_%d: %s, ground %s", x, y, item, ground))
  self.target = { x = x, y = y }
  local key = x .. "_" .. y
  local city, site = world.byCell[key], world.siteByCell[key]
  local me = game.player
  local title, text, canMarch
  if me ~= nil and me.city_x == x and me.city_y == y then
    title, text, canMarch = world.text("tid_world_own_city"), world.text("tid_world_own_city_text"), false
  elseif city ~= nil then
    CS.Log.Info(string.format("Lua worldmap: city %s level %d at %d_%d", city.name, city.level, x, y))
    title = city.player and world.text("tid_world_player_city", city.name) or world.text("tid_world_city_title", city.name, city.level)
    text, canMarch = world.text("tid_world_city_text"), true
  elseif site ~= nil then
    CS.Log.Info(string.format("Lua worldmap: site %d %s level %d at %d_%d, %d to gather", site.id, site.kind, site.level, x, y, site.amount))
    title = world.text("tid_world_site", world.kind(site.kind), site.level)
    text, canMarch = world.text("tid_world_site_text", site.amount, world.kind(site.kind)), true
  else
    title = world.text("tid_world_cell", x, y)
    text = world.text("tid_world_cell_text", item ~= "nothing" and item or world.text("tid_world_nothing"), ground)
    canMarch = true
  end
  if world.panel ~= nil then
    world.panel:showInfo(true, title, text, canMarch)
  end
end

-- The March button: the server answers with the march (its line starts at once) or a refusal.
function worldmap.sendMarch(self)
  local target = self.target
  if target == nil then
    return
  end
  local me = self
  CS.Log.Info(string.format("Lua worldmap: march to %d_%d", target.x, target.y))
  local sent = game.call("march", { x = target.x, y = target.y }, function(r)
    if r.ok then
      local seconds = (r.march.arrive_at - r.march.start_at) / 1000
      CS.Log.Info(string.format("Lua worldmap: march %d going to %d_%d, %.1f s", r.march.id, target.x, target.y, seconds))
      world.sound("march")
      me:drawMarch(r.march)
      me:say(world.text("tid_world_marching", target.x, target.y, string.format("%.1f", seconds)))
    else
      CS.Log.Info("Lua worldmap: march refused: " .. tostring(r.error))
      world.sound("error")
      me:say(world.text("tid_world_refused", tostring(r.error)))
    end
  end)
  if not sent then
    CS.Log.Info("Lua worldmap: march not sent, no game server")
    world.sound("error")
  end
  if world.panel ~= nil then
    world.panel:showInfo(false)
  end
end

function worldmap.say(self, line)
  if world.panel ~= nil then
    world.panel:say(line)
  end
end

-- The march's line: a LuatLineBehaviour whose "Lenth" child is a thin band along the parent's x axis, turned
-- from the city towards the target, and a marker that walks it as the march's time passes.
function worldmap.drawMarch(self, march)
  if self.lines[march.id] ~= nil then
    return
  end
  local from = self.world:IsoToScreen(CS.Vector3(march.from_x, march.from_y, 0))
  local to = self.world:IsoToScreen(CS.Vector3(march.to_x, march.to_y, 0))
  local dx, dy = to.x - from.x, to.y - from.y
  local length = math.sqrt(dx * dx + dy * dy)
  local go = CS.GameObject("March " .. march.id)
  go.Transform.Position = CS.Vector3(from.x, from.y, LineDepth)
  go.Transform.EulerAngles = CS.Vector3(0, 0, math.deg(math.atan(dy, dx)))
  -- The behaviour finds its "Lenth" child when it is added, so the child comes first.
  local band = CS.GameObject("Lenth")
  band.Transform:SetParent(go.Transform, false)
  local renderer = band:AddComponent(typeof(CS.LineRenderer))
  renderer.UseWorldSpace = false
  renderer.PositionCount = 2
  renderer:SetPosition(0, CS.Vector3(-0.5, 0, 0))
  renderer:SetPosition(1, CS.Vector3(0.5, 0, 0))
  renderer.StartWidth = LineWidth
  renderer.EndWidth = LineWidth
  renderer.StartColor = colour(LineColour, 0.9)
  renderer.EndColor = colour(LineColour, 0.5)
  local line = go:AddComponent(typeof(CS.LuatLineBehaviour))
  line.m_fSpeed = 1
  line:setLenth(length)
  line:setShowMoveLine(true)
  local marker = CS.GameObject("March marker " .. march.id)
  marker.Transform:SetParent(go.Transform, false)
  local dot = marker:AddComponent(typeof(CS.LineRenderer))
  dot.UseWorldSpace = false
  dot.PositionCount = 2
  dot:SetPosition(0, CS.Vector3(-MarkerSize / 2, 0, -0.01))
  dot:SetPosition(1, CS.Vector3(MarkerSize / 2, 0, -0.01))
  dot.StartWidth = MarkerSize
  dot.EndWidth = MarkerSize
  dot.StartColor = colour({ 1, 1, 1 })
  dot.EndColor = colour({ 1, 1, 1 })
  self.lines[march.id] = { go = go, marker = marker, march = march, length = length, logged = false }
  CS.Log.Info(string.format("Lua worldmap: march line %d from %d_%d to %d_%d, %.2f long", march.id, march.from_x,
    march.from_y, march.to_x, march.to_y, length))
end

function worldmap.marchDone(self, args)
  local march = args.march
  local line = self.lines[march.id]
  if line ~= nil then
    CS.GameObject.Destroy(line.go)
    self.lines[march.id] = nil
  end
  CS.Log.Info(string.format("Lua worldmap: march_done %d at %d_%d: %s", march.id, march.to_x, march.to_y, march.result))
  world.sound("confirm")
  self:say(world.text("tid_world_done", march.result))
  if world.panel ~= nil then
    world.panel:showResources()
  end
end

-- The markers walk their lines by the server's clock, so a line drawn late starts where the march already is.
function worldmap.update(self)
  local now = game.now()
  for id, line in pairs(self.lines) do
    local m = line.march
    local part = math.max(0, math.min(1, (now - m.start_at) / math.max(1, m.arrive_at - m.start_at)))
    line.marker.Transform.LocalPosition = CS.Vector3(part * line.length, 0, 0)
    if part >= 1 and not line.logged then
      line.logged = true
      CS.Log.Info("Lua worldmap: march " .. id .. " has arrived, waiting for its result")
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

function worldmap.FixedUpdate(self)
end

function worldmap.onExit(self)
  if world.shown == self then
    world.shown = nil
  end
  if self.mover ~= nil and self.onTap ~= nil then
    self.mover.RayCastSelectGroundRaycastFun:Remove(self.onTap)
  end
  if self.onMarchDone ~= nil then
    game.off("march_done", self.onMarchDone)
    game.off("city_added", self.onCityAdded)
    self.onMarchDone = nil
  end
end

function worldmap.reset(self)
end

function worldmap.RefreshCell(self)
end

return worldmap
