-- Scene objects of the demo city and battle field, drawn with the engine's line renderer: a wide band
-- between two points is a filled rectangle facing the camera, so the content needs no pictures.
local world = {}

local function color(c, a)
  return CS.Color(c[1], c[2], c[3], a or 1)
end

-- A flat band covering x0..x1, y0..y1 just behind the plane z = 0, with a box collider on layer.
function world.ground(name, x0, x1, y0, y1, c, layer)
  local go = CS.GameObject(name)
  local midY = (y0 + y1) / 2
  local line = go:AddComponent(typeof(CS.LineRenderer))
  line.PositionCount = 2
  line:SetPosition(0, { x = x0, y = midY, z = 0.05 })
  line:SetPosition(1, { x = x1, y = midY, z = 0.05 })
  line.StartWidth = y1 - y0
  line.EndWidth = y1 - y0
  line.StartColor = color(c)
  line.EndColor = color(c)
  go.Layer = layer
  go.Transform.Position = { x = (x0 + x1) / 2, y = midY, z = 0.5 }
  local box = go:AddComponent(typeof(CS.BoxCollider))
  box.Size = { x = x1 - x0, y = y1 - y0, z = 1 }
  return go
end

-- A square of side size centred at (x, y), drawn in local space so that moving the object moves it.
-- A layer of -1 gives it no collider yet.
function world.block(name, x, y, size, c, layer)
  local go = CS.GameObject(name)
  go.Transform.Position = { x = x, y = y, z = -0.01 }
  local line = go:AddComponent(typeof(CS.LineRenderer))
  line.UseWorldSpace = false
  line.PositionCount = 2
  line:SetPosition(0, { x = -size / 2, y = 0, z = 0 })
  line:SetPosition(1, { x = size / 2, y = 0, z = 0 })
  line.StartWidth = size
  line.EndWidth = size
  line.StartColor = color(c)
  line.EndColor = color(c)
  if layer >= 0 then
    world.solid(go, size, layer)
  end
  return go
end

function world.solid(go, size, layer)
  go.Layer = layer
  local box = go:AddComponent(typeof(CS.BoxCollider))
  box.Size = { x = size, y = size, z = 1 }
end

function world.place(go, x, y)
  go.Transform.Position = { x = x, y = y, z = -0.01 }
end

function world.tint(go, c)
  local line = go:GetComponent(typeof(CS.LineRenderer))
  line.StartColor = color(c)
  line.EndColor = color(c)
end

-- A small figure of side size that walks to one random point of the area x0..x1, y0..y1 after another.
function world.walker(name, x, y, c, layer, x0, x1, y0, y1, size)
  local go = world.block(name, x, y, size, c, layer)
  go.Transform.Position = { x = x, y = y, z = -0.02 }
  local model = go:AddComponent(typeof(CS.LuaModleBaseHub))
  model:setSpeed(1.2)
  local function next()
    model:setMoveTarget(x0 + math.random() * (x1 - x0), y0 + math.random() * (y1 - y0), -0.02)
  end
  model.onFrameEventFun:Add(function(event)
    if event == "MoveEnd" then
      next()
    end
  end)
  next()
  return go
end

-- A stand-in box for nav mesh builds, centred at (x, y, z) of the nav plane; it has no picture.
function world.navBox(name, x, y, z, sx, sy, sz)
  local go = CS.GameObject(name)
  go.Transform.Position = { x = x, y = y, z = z }
  local box = go:AddComponent(typeof(CS.BoxCollider))
  box.Size = { x = sx, y = sy, z = sz }
  go:AddComponent(typeof(CS.NavMeshSourceTag))
  return go
end

-- The agent that walks a city figure on the nav plane at height h: go() takes the figure off its random
-- walk and sends it; follow() moves the figure after the agent and answers true once it has arrived.
function world.navWalker(name, figure, h)
  local go = CS.GameObject(name)
  local agent = go:AddComponent(typeof(CS.NavMeshAgent))
  agent.Speed = 3
  agent.UpdateRotation = false
  local walker = { walking = false }
  function walker.go(self, x, y)
    local model = figure:GetComponent(typeof(CS.LuaModleBaseHub))
    if model ~= nil then
      model.Enabled = false
    end
    local at = figure.Transform.Position
    go.Transform.Position = { x = at.x, y = h, z = at.y }
    agent.Destination = { x = x, y = h, z = y }
    self.walking = true
    -- How far the way is along the path, and as the crow flies.
    return agent.RemainingDistance, math.sqrt((x - at.x) ^ 2 + (y - at.y) ^ 2)
  end
  function walker.follow(self)
    local p = go.Transform.Position
    figure.Transform.Position = { x = p.x, y = p.z, z = -0.02 }
    if agent.HasPath then
      return false
    end
    self.walking = false
    return true
  end
  return walker
end

return world
