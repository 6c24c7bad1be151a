-- The demo city, the script of the city camera (a SceneTouchMoveHub on the main camera of the scene "City").
-- The buildings are the player's own, as the game server keeps them (game.player.buildings); the three houses
-- of the lightmapped template stand beside them for the look. A tap on a building opens its panel: level,
-- the next level's cost, Upgrade (the server times it; the panel counts down to its done_at) and a held
-- "Speed up" that asks the server to end it now; the server's building_done push raises the level. The build
-- menu drags a new building in from the UI (move-by-UI mode) and asks the server to place it where the finger
-- lets go; a refusal takes it away again. The resources bar counts the growth up every second. Heroes walk the
-- nav mesh round the buildings to a tapped point of the ground, to the march.
local game = require "game"
local lang = require "lang"
local world = require "cityworld"
local scriptobject = require "scriptobject"

city = {}

-- The script object of the live city, for the camera's named functions below.
local current

local HeroLayer, HouseLayer = 8, 9

-- The city lies in the x-y plane, but a nav mesh is built on the horizontal x-z plane: the ground and the
-- buildings get stand-ins there, high above the picture where no camera ray goes, and each hero walks as
-- an agent among them; its x-z position is the hero's x-y position in the city.
local NavHeight = 1000

-- The ground's box; the server holds every building wholly inside the same one (hundredths there).
local Ground = { x0 = -4, x1 = 22, y0 = -17, y1 = 3 }

-- How each kind looks (side in city units, colour) and what its first level costs; level n costs n times
-- that. The server's table is the one that counts; this one only tells the player beforehand.
local Kinds = {
  hall = { size = 3.0, color = { 0.85, 0.65, 0.25 }, cost = { food = 150, wood = 150, gold = 40 } },
  farm = { size = 2.4, color = { 0.45, 0.75, 0.3 }, cost = { food = 40, wood = 80 } },
  mill = { size = 2.2, color = { 0.65, 0.42, 0.2 }, cost = { food = 80, wood = 40 } },
  mine = { size = 2.2, color = { 0.5, 0.55, 0.62 }, cost = { food = 80, wood = 80 } },
  barracks = { size = 2.6, color = { 0.8, 0.35, 0.3 }, cost = { food = 120, wood = 100, gold = 20 } },
  tower = { size = 1.8, color = { 0.55, 0.6, 0.85 }, cost = { wood = 120, gold = 30 } },
  hut = { size = 1.4, color = { 0.7, 0.55, 0.35 }, cost = { wood = 60 } },
}
local BuildKinds = { "hut", "farm", "mill", "mine" }
local Resources = { "food", "wood", "gold" }

-- A new city as the server makes it, shown when there is no server to ask.
local OfflineCity = {
  { id = 1, kind = "hall", level = 1, x = 900, y = -600, done_at = 0 },
  { id = 2, kind = "farm", level = 1, x = 200, y = -1200, done_at = 0 },
  { id = 3, kind = "mill", level = 1, x = 300, y = -300, done_at = 0 },
  { id = 4, kind = "mine", level = 1, x = 900, y = -1300, done_at = 0 },
  { id = 5, kind = "barracks", level = 1, x = 1500, y = -1200, done_at = 0 },
  { id = 6, kind = "tower", level = 1, x = 1700, y = -200, done_at = 0 },
}

-- Houses of one template (buildings.ab), placed from the script; they share its baked lightmap.
local Houses = {
  { name = "House 1", x = 13.5, y = -8 },
  { name = "House 2", x = 17, y = -6.5 },
  { name = "House 3", x = 20, y = -14.5 },
}

local Sounds = { click = "sounds/click", confirm = "sounds/confirm", error = "sounds/error" }
local SoundCopies = 3

-- The server's English refusals that have a text of their own.
local Refusals = {
  busy = "tid_city_err_busy",
  ["not enough food"] = "tid_city_err_food",
  ["not enough wood"] = "tid_city_err_wood",
  ["not enough gold"] = "tid_city_err_gold",
  ["outside the city"] = "tid_city_err_outside",
  ["not upgrading"] = "tid_city_err_idle",
}

local function find(name)
  local go = CS.GameObject.Find(name)
  if go == nil then
    CS.Log.Warning("Lua city: no object " .. name .. " in the scene")
  end
  return go
end

local function label(name)
  local go = find(name)
  return go and go:GetComponent(typeof(CS.Text)) or nil
end

local function readStrings(folder)
  return lang.read("city", folder)
end

local format = lang.format

local function hundredths(v)
  return math.floor(v * 100 + 0.5)
end

function city.newObject()
  return scriptobject(city, { bUpdate = false, buildings = {}, byId = {}, heroes = {}, walkers = {}, walking = 0, shownSecond = -1 })
end

function city.onInitCtrl(self, camera)
  self.camera = camera
end

function city.onEnter(self)
  CS.LayerMask.SetLayerName(HeroLayer, "Hero")
  CS.LayerMask.SetLayerName(HouseLayer, "House")
  self.english = readStrings("enUS")
  self:applyLanguage()
  -- The ground is a building-layer box too, so that the move-by-UI hit test finds the point under the finger.
  world.ground("Ground", Ground.x0, Ground.x1, Ground.y0, Ground.y1, { 0.16, 0.3, 0.18 }, HouseLayer)
  self.panel = find("Panel")
  self.title = label("PanelTitle")
  self.info = label("PanelInfo")
  self.status = label("Status")
  self.resourcesText = label("Resources")
  -- Found while active, then closed: an inactive object is not found by name.
  self.buildMenu = find("BuildMenu")
  if self.buildMenu ~= nil then
    self.buildMenu:SetActive(false)
  end
  self.panel:SetActive(false)
  self:placeHouses()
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
  self:hookSound()
  self.listeners = {
    building_done = function(args) me:buildingDone(args.building) end,
    login = function() me:layOut(game.player.buildings) end,
    offline = function() me:layOut(nil) end,
  }
  for event, fn in pairs(self.listeners) do
    game.on(event, fn)
  end
  self.enteredAt = CS.Time.RealtimeSinceStartup
  self.bUpdate = true
  current = self
  if game.player ~= nil then
    self:layOut(game.player.buildings)
  elseif CS.ShellSettings.GameServerPort == 0 then
    self:layOut(nil)
  else
    self:say("tid_city_waiting")
  end
end

-- The texts of the display language: the string folder in game.language when the session has one, else the
-- player's language key's; read again on every entry into the city.
function city.applyLanguage(self)
  local folder = game.language or lang.folder()
  CS.Log.Info("Lua city: texts of " .. folder)
  self.strings = folder == "enUS" and self.english or readStrings(folder)
  for name, key in pairs({ Hint = "tid_city_hint", UpgradeLabel = "tid_city_upgrade", SpeedupLabel = "tid_city_speedup",
      BuildLabel = "tid_city_build", BattleLabel = "tid_city_battle", HomeLabel = "tid_city_home" }) do
    local text = label(name)
    if text ~= nil then
      text.Value = self:text(key)
    end
  end
  for _, kind in ipairs({ "hall", "farm", "tower" }) do
    local text = label("Fly" .. kind:sub(1, 1):upper() .. kind:sub(2) .. "Label")
    if text ~= nil then
      text.Value = self:text("tid_city_goto", self:kindName(kind))
    end
  end
  for _, kind in ipairs(BuildKinds) do
    local text = label("Build" .. kind:sub(1, 1):upper() .. kind:sub(2) .. "Label")
    if text ~= nil then
      text.Value = self:text("tid_city_build_item", self:kindName(kind), self:costText(kind, 1))
    end
  end
  self.shownSecond = -1
end

-- The text of key in the display language (English where that has none), with its arguments.
function city.text(self, key, ...)
  return format((self.strings and self.strings[key]) or self.english[key] or key, ...)
end

function city.kindName(self, kind, english)
  local key = "tid_city_" .. kind
  if english then
    return self.english[key] or kind
  end
  return self:text(key)
end

function city.costText(self, kind, level)
  local parts = {}
  for _, resource in ipairs(Resources) do
    local amount = Kinds[kind].cost[resource]
    if amount ~= nil then
      parts[#parts + 1] = self:text("tid_city_amount_" .. resource, amount * level)
    end
  end
  return table.concat(parts, ", ")
end

-- The sound keys of the city's buttons, and the city's own effects.
function city.hookSound(self)
  local sound = CS.AudioController.Instance
  if sound == nil then
    return
  end
  self.sound = sound
  self.soundPath = function(key) return Sounds[key] end
  self.soundPlay = function(key, loop)
    local name = Sounds[key]
    if name == nil then
      return -1
    end
    return sound:SoundPlay(name, 1.0, loop, SoundCopies)
  end
  sound.onGetSoundPlayPathCallBack:Add(self.soundPath)
  sound.onLuaClickSoundPlay:Add(self.soundPlay)
end

function city.effect(self, key)
  if self.sound ~= nil then
    self.sound:SoundPlay(Sounds[key], 1.0, false, SoundCopies)
  end
end

-- Logs the English line and shows it in the display language. An argument may be a pair { english, shown }
-- (a building's name, a refusal), each side taking its own.
function city.say(self, key, ...)
  local english, shown = {}, {}
  for i, arg in ipairs({ ... }) do
    if type(arg) == "table" then
      english[i], shown[i] = arg[1], arg[2]
    else
      english[i], shown[i] = arg, arg
    end
  end
  CS.Log.Info("Lua city: " .. format(self.english[key] or key, table.unpack(english)))
  if self.status ~= nil then
    self.status.Value = self:text(key, table.unpack(shown))
  end
end

-- A building's name for say: English in the log, the display language's on screen.
function city.named(self, info)
  if info.house or info.kind == nil then
    return info.name
  end
  return { info.name, self:kindName(info.kind) }
end

-- The city's buildings (the server's list, or the offline city for nil), the nav mesh round them and the
-- heroes on it. Once: a later login does not lay the city out again.
function city.layOut(self, list)
  if self.laidOut then
    return
  end
  self.laidOut = true
  self.offline = list == nil
  for _, b in ipairs(list or OfflineCity) do
    self:addBuilding(b)
  end
  self:buildNavMesh()
  -- The heroes keep to the northern streets.
  for i = 1, 4 do
    self.heroes[i] = world.walker("Hero " .. i, 2 + i * 3, -2, { 0.95, 0.95, 0.6 }, HeroLayer, -2, 20, -4, 2, 0.7)
    self.walkers[i] = world.navWalker("Hero " .. i .. " agent", self.heroes[i], NavHeight)
  end
  local count = 0
  for _ in pairs(self.byId) do
    count = count + 1
  end
  CS.Log.Info("Lua city: " .. count .. " buildings" .. (self.offline and " (offline)" or ""))
  self:say(self.offline and "tid_city_offline" or "tid_city_ready")
  CS.Log.Info("Lua city: ready")
end

-- One building of the protocol's shape, drawn (or its ghost, when one is given, kept) and listed.
function city.addBuilding(self, b, ghost)
  local look = Kinds[b.kind] or Kinds.hut
  local name = "Building " .. b.id
  local x, y = b.x / 100, b.y / 100
  local go = ghost
  if go == nil then
    go = world.block(name, x, y, look.size, look.color, HouseLayer)
  else
    go.Name = name
    world.place(go, x, y)
    world.solid(go, look.size, HouseLayer)
  end
  local info = { id = b.id, kind = b.kind, name = self:kindName(b.kind, true), x = x, y = y, size = look.size, go = go }
  self.buildings[name] = info
  self.byId[b.id] = info
  self:refresh(info, b)
  return info
end

-- A building shows its level as a row of small squares along its top edge (up to MaxPips).
local MaxPips = 5

function city.showLevel(self, info)
  local shown = math.min(info.level, MaxPips)
  info.pips = info.pips or {}
  if #info.pips == shown then
    return
  end
  for _, pip in ipairs(info.pips) do
    CS.EngineObject.Destroy(pip)
  end
  info.pips = {}
  local top = info.y + info.size / 2 - 0.3
  for i = 1, shown do
    local x = info.x - info.size / 2 + 0.4 * i - 0.1
    local pip = world.block(info.go.Name .. " level " .. i, x, top, 0.28, { 0.98, 0.96, 0.85 }, -1)
    -- In front of the building's own band.
    pip.Transform.Position = { x = x, y = top, z = -0.02 }
    info.pips[i] = pip
  end
end

-- Takes the server's word on a building: level, running upgrade, and the look that goes with them.
function city.refresh(self, info, b)
  info.level = b.level
  info.done_at = b.done_at or 0
  self:showLevel(info)
  local c = (Kinds[info.kind] or Kinds.hut).color
  if info.done_at > 0 then
    -- A building at work is drawn paler until its upgrade ends.
    world.tint(info.go, { c[1] * 0.55 + 0.4, c[2] * 0.55 + 0.4, c[3] * 0.55 + 0.4 })
  else
    world.tint(info.go, c)
  end
  if self.selected == info then
    self:showBuilding(info)
  end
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
    self.buildings[h.name] = { name = h.name, house = true, level = 1, x = h.x, y = h.y, size = 2, go = go }
  end
  CS.Log.Info("Lua city: " .. #Houses .. " houses placed")
end

-- A nav mesh over the city box from the stand-ins of the ground and the buildings; built at once, and again
-- when a building is added. The builder component keeps its registration and drops it when the city goes.
function city.buildNavMesh(self)
  world.navBox("Ground nav", 9, NavHeight - 0.5, -7, 26, 1, 20)
  for name, b in pairs(self.buildings) do
    world.navBox(name .. " nav", b.x, NavHeight + 1.5, b.y, b.size, 3, b.size)
  end
  local go = CS.GameObject("City nav mesh")
  local builder = go:AddComponent(typeof(CS.My_LocalNavMeshBuilder))
  local data = CS.NavMeshData()
  builder.m_NavMesh = data
  builder.m_Instance = CS.NavMesh.AddNavMeshData(data)
  self.navBuilder = builder
  self.navBounds = CS.Bounds({ x = 9, y = NavHeight, z = -7 }, { x = 30, y = 10, z = 24 })
  CS.Log.Info("Lua city: nav mesh " .. (self:rebuildNavMesh() and "built" or "not built"))
end

function city.rebuildNavMesh(self)
  local builder = self.navBuilder
  CS.NavMeshSourceTag.Collect(builder.m_Sources)
  return CS.NavMeshBuilder.UpdateNavMeshData(builder.m_NavMesh, CS.NavMesh.GetSettingsByID(0), builder.m_Sources, self.navBounds)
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

function city.show(self, title, lines)
  self.panel:SetActive(true)
  self.title.Value = title
  self.info.Value = table.concat(lines, "\n")
end

-- The panel of a building: its level, and either the countdown of its upgrade or the next level's cost.
function city.showBuilding(self, info)
  if info.house then
    self:show(self:text("tid_city_house"), { self:text("tid_city_house_info") })
    return
  end
  local lines = { self:text("tid_city_level", info.level) }
  if info.done_at > 0 then
    local left = math.max(0, math.ceil((info.done_at - game.now()) / 1000))
    lines[#lines + 1] = self:text("tid_city_upgrading", info.level + 1, left)
  else
    lines[#lines + 1] = self:text("tid_city_cost", info.level + 1)
    lines[#lines + 1] = self:costText(info.kind, info.level + 1)
  end
  if info.note ~= nil then
    lines[#lines + 1] = info.note
  end
  self:show(self:text("tid_city_" .. info.kind), lines)
end

-- The camera's tap: a building or a hero opens the panel, the ground closes it (or places the building in hand).
function city.tap(self, hit)
  local name = hit.GameObject.Name
  if self.placing ~= nil then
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
    self.speeding = nil
    building.note = nil
    self:showBuilding(building)
    self:say("tid_city_selected", self:named(building))
  else
    self.selected = nil
    self.hero = tonumber(string.match(name, "^Hero (%d+)$")) or self.hero
    self:show(name, { self:text("tid_city_hero"), self:text("tid_city_hero_info") })
    self:say("tid_city_selected", name)
  end
end

function city.tapNothing(self)
  self.selected = nil
  self.panel:SetActive(false)
  self:say("tid_city_closed")
end

function city.onMessage(self, name)
  if name == "CityBuild" then
    self:toggleBuildMenu()
  elseif string.sub(name, 1, 10) == "CityBuild:" then
    self:startBuild(string.sub(name, 11))
  elseif name == "CityUpgrade" then
    self:upgrade()
  elseif name == "CitySpeed:LongClick" then
    self:speedUp()
  elseif name == "CitySpeed:Click" then
    self:effect("click")
    self:say("tid_city_speedup_hint")
  elseif name == "CityHome" then
    CS.Log.Info("Lua city: back to the start screen")
    CS.AssetBundleManager.LoadLevelAsync("scenes/loading.ab", "Loading", false)
  elseif name == "CityBattle" then
    self:say("tid_city_entering_battle")
    CS.AssetBundleManager.LoadLevelAsync("scenes/battle.ab", "Battle", false)
  elseif string.sub(name, 1, 8) == "CityFly:" then
    local building = self:firstOf(string.sub(name, 9))
    if building ~= nil then
      self:logCamera()
      self:say("tid_city_flying", self:named(building))
      self.camera:setMoveTarget(building.x, building.y, -10)
    end
  end
end

function city.firstOf(self, kind)
  local first
  for id, info in pairs(self.byId) do
    if info.kind == kind and (first == nil or id < first.id) then
      first = info
    end
  end
  return first
end

-- A refusal of the server, in the display language where it has a text of its own.
function city.refusal(self, err)
  local key = Refusals[err or ""]
  return key and self:text(key) or tostring(err)
end

-- The log keeps the server's own words; the player reads them in the display language.
function city.refused(self, err)
  self:say("tid_city_refused", { tostring(err), self:refusal(err) })
  self:effect("error")
end

-- A refusal of the server's for the building info: on its panel and on the status line, with the error sound.
function city.refuseOn(self, info, err)
  info.note = self:refusal(err)
  self:refresh(info, info)
  self:refused(err)
end

function city.upgrade(self)
  local info = self.selected
  if info == nil or info.id == nil then
    return
  end
  if self.offline then
    self:say("tid_city_no_server")
    self:effect("error")
    return
  end
  local me = self
  local level = info.level + 1
  game.call("upgrade", { id = info.id }, function(r)
    if r.ok then
      if me.speeding == info then
        me.speeding = nil
      end
      me:refresh(info, r.building)
      me:say("tid_city_upgrade_started", me:named(info), level)
    else
      me:refuseOn(info, r.error)
    end
  end)
  self:say("tid_city_asked", self:named(info), level)
end

-- The held Speed up: the first repeat of a hold asks the server to end the selected upgrade now; the
-- server's tick then pushes building_done. The button repeats while held, so one building is sped up once
-- until it is selected again or its next upgrade starts.
function city.speedUp(self)
  local info = self.selected
  if info == nil or info.id == nil or self.speeding == info then
    return
  end
  self.speeding = info
  if info.done_at == 0 then
    info.note = self:refusal("not upgrading")
    self:refresh(info, info)
    return
  end
  self:effect("click")
  local me = self
  game.call("speedup", { id = info.id, seconds = 0 }, function(r)
    if r.ok then
      -- The push may have overtaken this answer: a building already done stays done.
      if info.done_at > 0 then
        me:refresh(info, r.building)
      end
    else
      me:refuseOn(info, r.error)
    end
  end)
  self:say("tid_city_speeding", self:named(info))
end

function city.buildingDone(self, b)
  if b == nil then
    return
  end
  local info = self.byId[b.id]
  if info == nil then
    return
  end
  self:refresh(info, b)
  CS.Log.Info("Lua city: building_done " .. info.name .. " " .. b.id .. " level " .. b.level)
  self:say("tid_city_done", self:named(info), b.level)
  self:effect("confirm")
  self.shownSecond = -1
end

function city.toggleBuildMenu(self)
  if self.buildMenu == nil then
    return
  end
  local open = not self.buildMenu.ActiveSelf
  self.buildMenu:SetActive(open)
  CS.Log.Info("Lua city: build menu " .. (open and "open" or "closed"))
end

-- Move-by-UI mode: the new building follows the finger; it shows green where it fits and red where not.
function city.startBuild(self, kind)
  if self.buildMenu ~= nil then
    self.buildMenu:SetActive(false)
  end
  if self.placing ~= nil or Kinds[kind] == nil then
    return
  end
  local look = Kinds[kind]
  self.placing = { kind = kind, name = self:kindName(kind, true), size = look.size }
  self.placing.go = world.block("New " .. kind, -100, -100, look.size, { 0.3, 0.9, 0.3 }, -1)
  self.camera.m_bBeginMoveByUI = true
  self:say("tid_city_drag", self:named(self.placing))
  self:logCamera()
end

function city.logCamera(self)
  local at = self.camera.m_transform.Position
  CS.Log.Info(string.format("Lua city: camera at %.2f, %.2f, %.2f", at.x, at.y, at.z))
end

-- Whether a square of side size at x, y stands on the ground clear of every building and house.
function city.fits(self, x, y, size)
  local half = size / 2
  if x - half < Ground.x0 or x + half > Ground.x1 or y - half < Ground.y0 or y + half > Ground.y1 then
    return false
  end
  for _, b in pairs(self.buildings) do
    local reach = (size + b.size) / 2
    if math.abs(b.x - x) < reach and math.abs(b.y - y) < reach then
      return false
    end
  end
  return true
end

function city.over(self, hit)
  local placing = self.placing
  if placing == nil or placing.asked then
    return
  end
  local p = hit.Point
  local free = self:fits(p.x, p.y, placing.size)
  world.place(placing.go, p.x, p.y)
  world.tint(placing.go, free and { 0.3, 0.9, 0.3 } or { 0.95, 0.25, 0.2 })
  placing.spot = free and { x = p.x, y = p.y } or nil
end

-- The finger let go: the building stays where it is while the server is asked; a refusal takes it away.
function city.dragEnded(self)
  local placing = self.placing
  if placing == nil or placing.asked then
    return
  end
  if placing.spot == nil then
    self:say("tid_city_no_room", self:named(placing))
    return
  end
  self.camera.m_bBeginMoveByUI = false
  local x, y = hundredths(placing.spot.x), hundredths(placing.spot.y)
  world.place(placing.go, x / 100, y / 100)
  world.tint(placing.go, { 0.95, 0.85, 0.35 })
  if self.offline then
    self:undoBuild(placing, "tid_city_no_server")
    return
  end
  placing.asked = true
  local me = self
  game.call("build", { kind = placing.kind, x = x, y = y }, function(r)
    if r.ok then
      me.placing = nil
      local info = me:addBuilding(r.building, placing.go)
      world.navBox(info.go.Name .. " nav", info.x, NavHeight + 1.5, info.y, info.size, 3, info.size)
      me:rebuildNavMesh()
      me:say("tid_city_placed", me:named(info), string.format("%.1f", info.x), string.format("%.1f", info.y))
      me:effect("confirm")
    else
      me:undoBuild(placing, nil, r.error)
    end
  end)
  self:say("tid_city_placing", self:named(placing), string.format("%.1f", x / 100), string.format("%.1f", y / 100))
end

function city.undoBuild(self, placing, key, err)
  CS.EngineObject.Destroy(placing.go)
  self.placing = nil
  self.camera.m_bBeginMoveByUI = false
  if key ~= nil then
    self:say(key)
  else
    self:say("tid_city_undone", self:named(placing), { tostring(err), self:refusal(err) })
  end
  self:effect("error")
end

-- Once a second: the resources bar, and the countdown of the open panel.
function city.tick(self)
  local r = game.resources()
  if self.resourcesText ~= nil and r ~= nil then
    self.resourcesText.Value = self:text("tid_city_resources", r.food, r.wood, r.gold)
  end
  local info = self.selected
  if info ~= nil and info.done_at ~= nil and info.done_at > 0 then
    self:showBuilding(info)
  end
end

function city.update(self)
  if not self.laidOut and CS.Time.RealtimeSinceStartup - self.enteredAt > 5 then
    self:layOut(nil)
  end
  local second = game.now() // 1000
  if second ~= self.shownSecond then
    self.shownSecond = second
    self:tick()
  end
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
  for event, fn in pairs(self.listeners or {}) do
    game.off(event, fn)
  end
  self.listeners = nil
  if self.sound ~= nil then
    self.sound.onGetSoundPlayPathCallBack:Remove(self.soundPath)
    self.sound.onLuaClickSoundPlay:Remove(self.soundPlay)
  end
  if self.camera ~= nil then
    self.camera.RayCastMoveRaycastNullFun:Remove(self.onDrag)
    self.camera.RaycastMoveSelectObject:Remove(self.onOver)
  end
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
