-- Brings the generated map data up through the shell's map loader on "MainScene" (the world map in its ten
-- split chunks, the copy map and a PvE map) and logs a few cells of each, so that a start shows at once whether
-- the content's map bundles, tile templates and the native map library fit together.
local mapcheck = {}

-- World cells worth a look: a corner inside the barrier ring, the middle, the far corner, and one just outside
-- the map (it answers the empty cell).
local WorldCells = { { 1, 1 }, { 665, 665 }, { 1328, 1328 }, { 1330, 4 } }
local CopyCells = { { 60, 60 } }
local CopyRows, CopyColumns = 120, 120
local Chunks = 10

local function describe(label, x, y, cell)
  return string.format("Lua main: %s %d_%d item %d '%s' ground %d '%s' effect '%s'", label, x, y,
    cell.nItemType, cell.strItemName, cell.nGroundType, cell.strGroundName, cell.strEffectName)
end

local function load(loader)
  loader:Init()
  loader:InitBigMapByChunks(Chunks, true)
  loader:initCopyMapData(CopyRows, CopyColumns)
  for _, c in ipairs(WorldCells) do
    CS.Log.Info(describe("cell", c[1], c[2], loader:getmapItemInfoByXY(c[1], c[2])))
  end
  for _, c in ipairs(CopyCells) do
    CS.Log.Info(describe("copy cell", c[1], c[2], loader:getCopymapItemInfoByXY(c[1], c[2])))
  end
  loader:initPveMapDataInfo("pve/pvemap_1")
  CS.Log.Info(string.format("Lua main: PvE map pvemap_1 with %d items and %d ground decorations",
    loader.m_mapVectMapItemInfo.Count, loader.m_mapGroundDecorateInfo.Count))
end

-- Logs and carries on when something is missing: the start screen stays usable without a map.
function mapcheck.run()
  local go = CS.GameObject.Find("MainScene")
  if go == nil then
    CS.Log.Warning("Lua main: no MainScene object; the map data is not loaded")
    return false
  end
  local loader = go:GetComponent(typeof(CS.MapDataLoad))
  if loader == nil then
    CS.Log.Warning("Lua main: MainScene has no MapDataLoad; the map data is not loaded")
    return false
  end
  local ok, err = pcall(load, loader)
  if not ok then
    CS.Log.Error("Lua main: the map data did not load: " .. tostring(err))
    return false
  end
  CS.Log.Info("Lua main: map data loaded")
  return true
end

return mapcheck
