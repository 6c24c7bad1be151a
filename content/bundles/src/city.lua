-- The demo city, the script of the city camera (a SceneTouchMoveHub on the main camera of the scene "City").
-- It lays out the ground, the buildings (layer "House") and a few heroes walking about (layer "Hero"), and
-- answers the camera: a tap on a building or a hero opens the panel (and makes that hero the one sent), a tap
-- on the ground closes it and sends the hero walking there round the buildings to the march, "Build a
-- hut" drags a hut in from the UI (move-by-UI mode) and places it where the finger lets go, the "Go to"
-- buttons fly the camera, "Upgrade" asks the demo game server and shows its answer.
local sproto = require "sproto"
local demo_proto = require "demo_proto"
local world = require "cityworld"

city = {}

-- The script object of the live city, for the camera's named functions below.
local current

local HeroLayer, HouseLayer = 8, 9

-- The city lies in the x-y plane, but a nav mesh is built on the horizontal x-z plane: the ground and the
-- buildings get stand-ins there, high above the picture where no camera ray goes, and each hero walks as
-- an agent among them; its x-z position is the hero's x-y position in the city.
local NavHeight = 1000

local Buildings = {
  { name = "Hall", x = 9, y = -6, size = 3.0, level = 3, color = { 0.85, 0.65, 0.25 } },
  { name = "Farm", x = 2, y = -12, size = 2.4, level = 1, color = { 0.45, 0.75, 0.3 } },
  { name = "Tower", x = 17, y = -2, size = 1.8, level = 2, color = { 0.55, 0.6, 0.85 } },
  { name = "Barracks", x = 15, y = -12, size = 2.6, level = 1, color = { 0.8, 0.35, 0.3 } },
  { name = "Market", x = 3, y = -3, size = 2.2, level = 2, color = { 0.75, 0.45, 0.75 } },
}

-- Houses of one template (buildings.ab), placed from the script; they share its baked lightmap.
local Houses = {
  { name = "House 1", x = 13.5, y = -8 },
  { name = "House 2", x = 17, y = -6.5 },
  { name = "House 3", x = 20, y = -14.5 },
}

local function label(name)
  local go = CS.GameObject.Find(name)
  return go and go:GetComponent(typeof(CS.Text)) or nil
end

function city.newObject()
  local self = { bUpdate = false, buildings = {}, heroes = {}, walkers = {}, walking = 0, huts = 0, session = 0 }
  for name, fn in pairs(city) do
    if name ~= "newObject" then
      self[name] = fn
    end
  end
  return self
end

function city.onInitCtrl(self, camera)
  self.camera = camera
end

function city.onEnter(self)
  CS.LayerMask.SetLayerName(HeroLayer, "Hero")
  CS.LayerMask.SetLayerName(HouseLayer, "House")
  -- The ground is a building-layer box too, so that the move-by-UI hit test finds the point under the finger.
  world.ground("Ground", -4, 22, -17, 3, { 0.16, 0.3, 0.18 }, HouseLayer)
  for _, b in ipairs(Buildings) do
    local info = { name = b.name, level = b.level, x = b.x, y = b.y }
    info.go = world.block(b.name, b.x, b.y, b.size, b.color, HouseLayer)
    self.buildings[b.name] = info
  end
  self:placeHouses()
  self:buildNavMesh()
  -- The heroes keep to the northern streets.
  for i = 1, 4 do
    self.heroes[i] = world.walker("Hero " .. i, 2 + i * 3, -2, { 0.95, 0.95, 0.6 }, HeroLayer, -2, 20, -4, 2, 0.7)
    self.walkers[i] = world.navWalker("Hero " .. i .. " agent", self.heroes[i], NavHeight)
  end
  self.bUpdate = true
  self.panel = CS.GameObject.Find("Panel")
  self.title = label("PanelTitle")
  self.info = label("PanelInfo")
  self.status = label("Status")
  self.panel:SetActive(false)
  local camera = self.camera
  local me = self
  self.onDrag = function() me:dragEnded() end
  self.onOver = function(hit) me:over(hit) end
  camera.RayCastMoveRaycastNullFun:Add(self.onDrag)
  camera.RaycastMoveSelectObject:Add(self.onOver)
  local start = CS.GameObject.Find("AppStart")
  if start ~= nil then
    self.appStart = start:GetComponent(typeof(CS.AppStart))
    self.hook = function(name, arg) me:onMessage(name) end
    self.appStart.onSendMessageToLuaFun:Add(self.hook)
  end
  self:connect()
  self:say("The city is ready")
  CS.Log.Info("Lua city: ready")
  current = self
end

function city.placeHouses(self)
  local template = CS.AssetBundleManager.LoadAssetSync("buildings.ab", "house.json", typeof(CS.EngineObject))
  if template == nil then
    CS.Log.Warning("Lua city: no house template in buildings.ab")
    return
  end
  for _, h in ipairs(Houses) do
    local go = CS.EngineObject.Instantiate(template, nil)
    go.Name = h.name
    go.Transform.Position = { x = h.x, y = h.y, z = -0.005 }
    world.solid(go, 2, HouseLayer)
    self.buildings[h.name] = { name = h.name, level = 1, x = h.x, y = h.y, go = go }
  end
  CS.Log.Info("Lua city: " .. #Houses .. " houses placed")
end

-- A nav mesh over the city box from the stand-ins of the ground and the buildings, built at once; the
-- builder component keeps its registration and drops it when the city goes.
function city.buildNavMesh(self)
  world.navBox("Ground nav", 9, NavHeight - 0.5, -7, 26, 1, 20)
  for name, b in pairs(self.buildings) do
    local size = b.go:GetComponent(typeof(CS.BoxCollider)).Size.x
    world.navBox(name .. " nav", b.x, NavHeight + 1.5, b.y, size, 3, size)
  end
  local go = CS.GameObject("City nav mesh")
  local builder = go:AddComponent(typeof(CS.My_LocalNavMeshBuilder))
  local data = CS.NavMeshData()
  builder.m_NavMesh = data
  builder.m_Instance = CS.NavMesh.AddNavMeshData(data)
  CS.NavMeshSourceTag.Collect(builder.m_Sources)
  local bounds = CS.Bounds({ x = 9, y = NavHeight, z = -7 }, { x = 30, y = 10, z = 24 })
  local built = CS.NavMeshBuilder.UpdateNavMeshData(data, CS.NavMesh.GetSettingsByID(0), builder.m_Sources, bounds)
  CS.Log.Info("Lua city: nav mesh " .. (built and "built" or "not built"))
end

-- The tapped ground point is where the selected (else the first) hero walks, round the buildings.
function city.sendHero(self, x, y)
  local n = self.hero or 1
  local walker = self.walkers[n]
  if walker == nil then
    return
  end
  if not walker.walking then
    self.walking = self.walking + 1
  end
  local way, straight = walker:go(x, y)
  CS.Log.Info(string.format("Lua city: hero %d walks to %.1f, %.1f", n, x, y))
  CS.Log.Info(string.format("Lua city: hero %d has %.1f to walk, %.1f straight", n, way, straight))
  self:march()
end

-- The march loops while any hero walks.
function city.march(self)
  local audio = CS.AudioController.Instance
  if self.walking > 0 and self.marchId == nil then
    self.marchId = audio ~= nil and audio:SoundPlay("sounds/march", 1.0, true, 1) or -1
    CS.Log.Info("Lua city: the march plays")
  elseif self.walking == 0 and self.marchId ~= nil then
    if audio ~= nil and self.marchId >= 0 then
      audio:SoundStopBySoundEffectId("march", self.marchId)
    end
    self.marchId = nil
    CS.Log.Info("Lua city: the march stops")
  end
end

function city.say(self, line)
  CS.Log.Info("Lua city: " .. line)
  if self.status ~= nil then
    self.status.Value = line
  end
end

function city.show(self, title, lines)
  self.panel:SetActive(true)
  self.title.Value = title
  self.info.Value = table.concat(lines, "\n")
end

-- The camera's tap: a building or a hero opens the panel, the ground closes it (or places the hut in hand).
function city.tap(self, hit)
  local name = hit.GameObject.Name
  if self.hut ~= nil then
    self:dragEnded()
    return
  end
  if name == "Ground" then
    self:tapNothing()
    self:sendHero(hit.Point.x, hit.Point.y)
    return
  end
  local building = self.buildings[name]
  if building ~= nil then
    self.selected = building
    self:show(name, { "Level " .. building.level, "at " .. building.x .. ", " .. building.y })
    self:say("Selected " .. name)
  else
    self.selected = nil
    self.hero = tonumber(string.match(name, "^Hero (%d+)$")) or self.hero
    self:show(name, { "A hero of the city", "walking about" })
    self:say("Selected " .. name)
  end
end

function city.tapNothing(self)
  self.selected = nil
  self.panel:SetActive(false)
  self:say("Panel closed")
end

function city.onMessage(self, name)
  if name == "CityBuild" then
    self:startHut()
  elseif name == "CityUpgrade" then
    self:upgrade()
  elseif name == "CityBattle" then
    self:say("Entering the battle")
    CS.AssetBundleManager.LoadLevelAsync("scenes/battle.ab", "Battle", false)
  elseif string.sub(name, 1, 8) == "CityFly:" then
    local building = self.buildings[string.sub(name, 9)]
    if building ~= nil then
      self:say("Flying to " .. building.name)
      self.camera:setMoveTarget(building.x, building.y, -10)
    end
  end
end

-- Move-by-UI mode: the hut follows the finger; it shows green over free ground and red over a building.
function city.startHut(self)
  if self.hut ~= nil then
    return
  end
  self.huts = self.huts + 1
  self.hut = { name = "Hut " .. self.huts }
  self.hut.go = world.block(self.hut.name, -100, -100, 1.4, { 0.3, 0.9, 0.3 }, -1)
  self.camera.m_bBeginMoveByUI = true
  local at = self.camera.m_transform.Position
  self:say(string.format("Drag on the ground to place %s (camera at %.2f, %.2f, %.2f)", self.hut.name, at.x, at.y, at.z))
end

function city.over(self, hit)
  local hut = self.hut
  if hut == nil then
    return
  end
  local p = hit.Point
  local free = hit.GameObject.Name == "Ground"
  world.place(hut.go, p.x, p.y)
  world.tint(hut.go, free and { 0.3, 0.9, 0.3 } or { 0.95, 0.25, 0.2 })
  hut.spot = free and { x = p.x, y = p.y } or nil
end

function city.dragEnded(self)
  local hut = self.hut
  if hut == nil then
    return
  end
  if hut.spot == nil then
    self:say("No room there: drag " .. hut.name .. " onto free ground")
    return
  end
  self.camera.m_bBeginMoveByUI = false
  world.tint(hut.go, { 0.7, 0.55, 0.35 })
  world.solid(hut.go, 1.4, HouseLayer)
  self.buildings[hut.name] = { name = hut.name, level = 1, x = hut.spot.x, y = hut.spot.y, go = hut.go }
  self:say(string.format("%s placed at %.1f, %.1f", hut.name, hut.spot.x, hut.spot.y))
  self.hut = nil
end

-- The game server: the connection is the shell's; the scripts frame their own sproto messages.
function city.connect(self)
  local port = CS.ShellSettings.GameServerPort
  if port == 0 then
    return
  end
  local schema = sproto.parse(demo_proto)
  self.host = schema:host "package"
  self.request = self.host:attach(schema)
  self.gate = CS.LoginManager.Instance
  local me = self
  _G.ConnectReturnMgs = function(code, nType) me.online = code == 6 end
  _G.dispatch_message = function(msg) me:onServerMessage(msg) end
  _G.sendMsgErrorReturn = function(code) me:say("Network error " .. code) end
  self.gate:EnterGameServer(CS.ShellSettings.GameServerHost, port, 2)
end

function city.upgrade(self)
  local building = self.selected
  if building == nil then
    return
  end
  if not self.online then
    self:say("No game server to ask")
    return
  end
  self.session = self.session + 1
  self.pending = building
  local text = string.format("upgrade %s to level %d", building.name, building.level + 1)
  self.gate:SendToGS(string.pack(">s2", self.request("echo", { text = text }, self.session)))
  self:say("Asked the server: " .. text)
end

function city.onServerMessage(self, msg)
  local kind, _, args = self.host:dispatch(msg)
  if kind == "RESPONSE" and args ~= nil and args.text ~= nil and self.pending ~= nil then
    local building = self.pending
    self.pending = nil
    building.level = building.level + 1
    self:say("Server: " .. args.text)
    if self.selected == building then
      self:show(building.name, { "Level " .. building.level, "at " .. building.x .. ", " .. building.y, "Server: " .. args.text })
    end
  end
end

function city.update(self)
  if self.walking == 0 then
    return
  end
  for n, walker in ipairs(self.walkers) do
    if walker.walking and walker:follow() then
      self.walking = self.walking - 1
      CS.Log.Info("Lua city: hero " .. n .. " arrived")
    end
  end
  self:march()
end

function city.FixedUpdate(self)
end

function city.onExit(self)
  if self.hook ~= nil and self.appStart ~= nil then
    self.appStart.onSendMessageToLuaFun:Remove(self.hook)
  end
  self.hook = nil
  if self.marchId ~= nil then
    self.walking = 0
    self:march()
  end
  current = nil
end

function city.reset(self)
end

function city.onFrameEvent(self, name)
end

function city.RefreshCell(self)
end

-- The camera's named functions, found by the camera after this script ran.
function raycast_fun(hit)
  if current ~= nil then
    current:tap(hit)
  end
end

function raycastnull_fun()
  if current ~= nil then
    current:tapNothing()
  end
end

function raycastmove_fun()
end
