-- What the scripts see of the animator, its clips and events, and the text in the world.
local n = 0
local function check(ok, text)
  n = n + 1
  print((ok and "ok " or "not ok ") .. n .. " - " .. text)
end

for _, name in ipairs({ "Animator", "AnimatorState", "AnimationClip", "AnimationEvent", "TextMesh" }) do
  check(CS[name] ~= nil, name .. " is exported")
end

local hero = CS.GameObject("hero")
local animator = hero:AddComponent(typeof(CS.Animator))
local attack = CS.AnimationClip("attack")
attack.Length = 0.5
local hit = CS.AnimationEvent()
hit.Time = 0.2
hit.FunctionName = "onHit"
attack:AddEvent(hit)
animator:AddState("Idle", nil)
animator:AddState("Attack", attack)
animator:AddTransition(nil, "Attack", "state", 2)

check(animator:GetInteger("state") == 0, "an integer parameter reads 0 before it is set")
animator:SetInteger("state", 2)
check(animator:GetInteger("state") == 2, "SetInteger sets it")
step(1, 0.1)
check(animator.CurrentStateName == "Attack", "the transition on the integer is taken")
animator:Play("Idle", -1, 0)
check(animator.CurrentStateName == "Idle", "Play enters a named state")
check(attack.Events.Length == 1 and attack.Events:GetValue(0).FunctionName == "onHit", "a clip lists its events")

local label = CS.GameObject("name"):AddComponent(typeof(CS.TextMesh))
label.Text = "12_34"
label.Color = CS.Color(1, 0, 0, 1)
check(label.Text == "12_34" and label.Color.G == 0, "a text mesh holds its text and colour")
check(label.Anchor == 0 and label.CharacterSize == 1, "its anchor and size read")

CS.GameObject.DestroyImmediate(hero)
CS.GameObject.DestroyImmediate(label.GameObject)
