-- What the scripts see of the isometric world and object components.
local n = 0
local function check(ok, text)
  n = n + 1
  print((ok and "ok " or "not ok ") .. n .. " - " .. text)
end

check(CS.IsoWorld ~= nil and CS.IsoObject ~= nil, "the isometric world and object are exported")

local camera = CS.GameObject("world camera")
local world = camera:AddComponent(typeof(CS.IsoWorld))
world.TileSize = 2
check(CS.IsoWorld.Current == world, "an enabled world is the current one")

local plane = world:IsoToScreen({ x = 5, y = 3, z = 0 })
check(plane.x == 4 and plane.y == 8, "IsoToScreen gives the plane position of a cell")
local iso = world:ScreenToIso(plane, 0)
check(iso.x == 5 and iso.y == 3 and iso.z == 0, "ScreenToIso gives the cell back")
local raised = world:ScreenToIso({ x = 4, y = 9 }, 1)
check(raised.x == 5 and raised.y == 3 and raised.z == 1, "a height is taken into account")

local item = CS.GameObject("item")
item.Transform.Position = { x = 0, y = 0, z = 20 }
local placed = item:AddComponent(typeof(CS.IsoObject))
placed.Position = { x = 2, y = 1, z = 0 }
check(placed:UpdateTransform() == true, "the object is placed")
local p = item.Transform.Position
check(p.x == 2 and p.y == 3 and p.z == 20, "at the plane position of its cell, at its own depth")

CS.GameObject.DestroyImmediate(camera)
CS.GameObject.DestroyImmediate(item)
check(CS.IsoWorld.Current == nil, "a destroyed world is current no more")
