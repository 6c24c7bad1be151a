-- What the scripts see of the physics queries: layers, masks, ray casts and the hit record.
local n = 0
local function check(ok, text)
  n = n + 1
  print((ok and "ok " or "not ok ") .. n .. " - " .. text)
end

for _, name in ipairs({ "Physics", "LayerMask", "RaycastHit", "Collider", "BoxCollider", "SphereCollider",
                        "CapsuleCollider", "MeshCollider", "CharacterController", "Ray2D" }) do
  check(CS[name] ~= nil, name .. " is exported")
end

CS.LayerMask.SetLayerName(8, "Hero")
CS.LayerMask.SetLayerName(9, "House")
check(CS.LayerMask.NameToLayer("Hero") == 8, "NameToLayer finds a named layer")
check(CS.LayerMask.NameToLayer("Nobody") == -1, "an unknown layer name gives -1")
check(CS.LayerMask.GetMask({ "Hero", "House" }) == (1 << 8) | (1 << 9), "GetMask joins the named layers")

local hero = CS.GameObject("hero")
hero.Layer = CS.LayerMask.NameToLayer("Hero")
hero.Transform.Position = { x = 0, y = 0, z = 10 }
local box = hero:AddComponent(typeof(CS.BoxCollider))
box.Size = { x = 2, y = 2, z = 2 }

local ray = CS.Ray({ x = 0, y = 0, z = 0 }, { x = 0, y = 0, z = 1 })
local found, hit = CS.Physics.Raycast(ray, 50, CS.LayerMask.GetMask({ "Hero" }))
check(found == true, "a ray cast against the hero's layer hits it")
check(hit.Collider == box and hit.GameObject == hero and hit.Transform == hero.Transform, "the hit record names the collider, object and transform")
check(hit.GameObject.Name == "hero", "the hit object's name reads")
check(math.abs(hit.Distance - 9) < 1e-4 and math.abs(hit.Point.z - 9) < 1e-4, "distance and point read")
check(hit.Normal.z == -1, "the normal faces the ray")

local missed, empty = CS.Physics.Raycast(ray, 50, CS.LayerMask.GetMask({ "House" }))
check(missed == false and empty.Collider == nil, "another layer's ray gives the empty hit record")
check(CS.Physics.Raycast(ray, 8.5, CS.Physics.AllLayers) == false, "the maximum distance holds")

local house = CS.GameObject("house")
house.Layer = 9
house.Transform.Position = { x = 0, y = 0, z = 20 }
house:AddComponent(typeof(CS.SphereCollider))
local all = CS.Physics.RaycastAll(ray, 100, CS.Physics.AllLayers)
check(all.Length == 2 and all:GetValue(0).GameObject == hero and all:GetValue(1).GameObject == house, "RaycastAll lists the hits nearest first")

local flat = CS.Ray2D({ x = 1, y = 2 }, { x = 0, y = 3 })
local p = flat:GetPoint(2)
check(p.x == 1 and p.y == 4, "a 2D ray gives its points")

local walker = CS.GameObject("walker"):AddComponent(typeof(CS.CharacterController))
walker:Move({ x = 0, y = 0, z = 0.005 })
check(math.abs(walker.Transform.Position.z - 0.005) < 1e-6, "a character controller moves")

CS.GameObject.DestroyImmediate(hero)
CS.GameObject.DestroyImmediate(house)
CS.GameObject.DestroyImmediate(walker.GameObject)
