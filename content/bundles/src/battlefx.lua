-- The battle's volleys: every shooter of one side sends a Bullet on a ballistic arc to a soldier of the other;
-- where it lands the soldier flashes and a burst of sparks flies off, and a ParticleTarget draws the sparks
-- into the score counter of the UI bar, which counts the hits. The shell moves the bullets; this module only
-- launches them and answers their "EndFly".
local world = require "cityworld"

local fx = {}

-- Arc: units per second towards the target, and the pull that brings the bullet back down on it.
local BulletSpeed = 3
local BulletPull = 6
local BulletSize = 0.12
-- Seconds a hit soldier stays white.
local FlashTime = 0.25
-- Sparks of one hit, and how they live: the ParticleTarget takes them over for the last FlyTime seconds.
local Sparks = 24
local SparkLife = 1.1
local FlyTime = 0.7
-- Depth of the point in front of the camera the sparks fly to, under the counter on the screen.
local CounterDepth = 6

local function sound(name)
  local audio = CS.AudioController.Instance
  if audio ~= nil then
    audio:SoundPlay("sounds/" .. name, 1.0, false, 3)
  end
end

-- shooters and targets: lists of { go = soldier, color = its own colour }; counter: the Text that counts;
-- counted(n), when given, hears every hit the counter counts; label(n) words the counter.
function fx.new(shooters, targets, counter, camera, say, counted, label)
  local self = {
    shooters = shooters, targets = targets, counter = counter, camera = camera, say = say, counted = counted,
    label = label or function(n) return "Hits: " .. n end,
    flying = {}, flashes = {}, bursts = {}, hits = 0, shots = 0, next = 1,
  }
  setmetatable(self, { __index = fx })
  self:placeAnchor()
  self:show()
  return self
end

-- An overlay canvas keeps its elements in screen pixels, so the sparks' target is a scene object on the camera's
-- line of sight through the counter; the ParticleTarget projects that one back onto the same screen point.
function fx.placeAnchor(self)
  local p = self.counter.Transform.Position
  local world = self.camera:ScreenToWorldPoint({ x = p.x, y = p.y, z = CounterDepth })
  self.anchor = CS.GameObject("ScoreAnchor")
  self.anchor.Transform.Position = world
end

function fx.show(self)
  self.counter.Value = self.label(self.hits)
end

function fx.fire(self)
  sound("click")
  for i, shooter in ipairs(self.shooters) do
    local target = self.targets[(self.next + i - 2) % #self.targets + 1]
    self:launch(shooter, target)
  end
  self.next = self.next % #self.targets + 1
end

function fx.launch(self, shooter, target)
  self.shots = self.shots + 1
  local from = shooter.go.Transform.Position
  local to = target.go.Transform.Position
  local go = CS.GameObject("Bullet " .. self.shots)
  go.Transform.Position = { x = from.x, y = from.y, z = -0.05 }
  local bullet = go:AddComponent(typeof(CS.Bullet))
  bullet.g = BulletPull
  bullet.speed = BulletSpeed
  bullet.target = { x = to.x, y = to.y, z = -0.05 }
  -- The bullet turns its nose along the arc, so its square would be seen edge on: the picture is a second
  -- object that follows it.
  local look = world.block("Shell " .. self.shots, from.x, from.y, BulletSize, { 1, 0.9, 0.3 }, -1)
  local shot = { go = go, look = look, target = target, name = go.Name }
  local me = self
  bullet.onFrameEventFun:Add(function(event)
    if event == "EndFly" and not shot.done then
      shot.done = true
      me:hit(shot)
    end
  end)
  self.flying[#self.flying + 1] = shot
end

function fx.hit(self, shot)
  local at = shot.go.Transform.Position
  self.hits = self.hits + 1
  self.say(string.format("hit %s with %s at %.1f, %.1f", shot.target.go.Name, shot.name, at.x, at.y))
  world.tint(shot.target.go, { 1, 1, 1 })
  self.flashes[#self.flashes + 1] = { target = shot.target, left = FlashTime }
  self:burst(at)
  sound("confirm")
end

-- Sparks leave the hit point towards the camera in a wide cone and are drawn into the counter near the end.
function fx.burst(self, at)
  local go = CS.GameObject("Burst " .. self.hits)
  go.Transform.Position = { x = at.x, y = at.y, z = -0.1 }
  go.Transform.EulerAngles = { x = 0, y = 180, z = 0 }
  local sparks = go:AddComponent(typeof(CS.ParticleSystem))
  sparks:Stop(true)
  sparks.PlayOnAwake = false
  sparks.Loop = false
  sparks.MaxParticles = Sparks
  sparks.StartLifetime = SparkLife
  sparks.StartSpeed = 2
  sparks.StartSize = 0.06
  sparks.StartColor = CS.Color(1, 0.75, 0.2, 1)
  sparks.ShapeAngle = 80
  sparks.RandomSeed = self.hits
  local pull = go:AddComponent(typeof(CS.ParticleTarget))
  pull.speed = 0.25
  pull.flyTime = FlyTime
  pull.diffRemove = 0.15
  pull:setTargetTransForm(self.anchor.Transform)
  sparks:Emit(Sparks)
  self.bursts[#self.bursts + 1] = { go = go, left = SparkLife + 0.1, counted = false }
end

-- Per frame: shells follow their bullets, flashes fade back to the soldier's colour, and a burst whose sparks
-- have reached the counter adds its hit to it.
function fx.update(self, dt)
  for i = #self.flying, 1, -1 do
    local shot = self.flying[i]
    if shot.done then
      CS.GameObject.Destroy(shot.go)
      CS.GameObject.Destroy(shot.look)
      table.remove(self.flying, i)
    else
      local p = shot.go.Transform.Position
      shot.look.Transform.Position = { x = p.x, y = p.y, z = -0.06 }
    end
  end
  for i = #self.flashes, 1, -1 do
    local flash = self.flashes[i]
    flash.left = flash.left - dt
    if flash.left <= 0 then
      world.tint(flash.target.go, flash.target.color)
      table.remove(self.flashes, i)
    end
  end
  for i = #self.bursts, 1, -1 do
    local burst = self.bursts[i]
    burst.left = burst.left - dt
    if not burst.counted and burst.left <= FlyTime * 0.5 then
      burst.counted = true
      self.score = (self.score or 0) + 1
      self.counter.Value = self.label(self.score)
      self.say("score " .. self.score)
      if self.counted ~= nil then
        self.counted(self.score)
      end
    end
    if burst.left <= 0 then
      CS.GameObject.Destroy(burst.go)
      table.remove(self.bursts, i)
    end
  end
end

function fx.clear(self)
  for _, shot in ipairs(self.flying) do
    CS.GameObject.Destroy(shot.go)
    CS.GameObject.Destroy(shot.look)
  end
  for _, burst in ipairs(self.bursts) do
    CS.GameObject.Destroy(burst.go)
  end
  self.flying, self.bursts, self.flashes = {}, {}, {}
end

return fx
