-- Tweens made and driven from a script: shortcuts, settings chained, sequences with callbacks, kill.
local n = 0
local function check(ok, text)
  n = n + 1
  print((ok and "ok " or "not ok ") .. n .. " - " .. text)
end
local function near(a, b) return math.abs(a - b) < 1e-4 end

local Ease, LoopType = CS.Ease, CS.LoopType
local log = {}

local mover = CS.GameObject("mover").Transform
local tween = mover:DOMove({ x = 10, y = 0, z = 0 }, 1)
  :SetEase(Ease.Linear)
  :OnComplete(function() log[#log + 1] = "done" end)
check(tween:IsPlaying(), "a shortcut tween plays at once")
step(2, 0.25)
check(near(mover.Position.x, 5), "half way after half its duration (" .. mover.Position.x .. ")")
step(2, 0.25)
check(near(mover.Position.x, 10) and log[1] == "done", "at the end, with its completion callback")
check(not tween:IsActive(), "a completed tween is killed")

-- A sequence: callbacks at their times, a yoyo loop that plays the timeline backwards (and its callbacks
-- again, as the timeline reaches them).
log = {}
local s = CS.DOTween.Sequence()
s:AppendCallback(function() log[#log + 1] = "a" end)
s:Append(mover:DOLocalMoveX(2, 0.5):SetEase(Ease.Linear))
s:AppendInterval(0.25)
s:AppendCallback(function() log[#log + 1] = "b:" .. math.floor(mover.LocalPosition.x + 0.5) end)
s:Insert(0.75, mover:DOScale(2, 0.25):SetEase(Ease.Linear))
s:SetLoops(2, LoopType.Yoyo)
s:OnStepComplete(function() log[#log + 1] = "loop" end)
s:OnComplete(function() log[#log + 1] = "done" end)
check(near(s:Duration(false), 1) and near(s:Duration(), 2), "a sequence lasts to its last item, times its loops")
step(1, 0.25)
check(table.concat(log, " ") == "a", "the callback at 0 runs first")
check(near(mover.LocalPosition.x, 10 - 8 * 0.5), "the appended move starts from where the object is")
step(3, 0.25)
check(table.concat(log, " ") == "a b:2 loop", "the interval, the callback and the loop end in order: " .. table.concat(log, " "))
check(near(mover.LocalScale.x, 2), "the inserted scale ran from the callback's time")
step(2, 0.25)
check(near(mover.LocalScale.x, 1) and near(mover.LocalPosition.x, 2), "the yoyo loop runs the timeline backwards, passing the callback again")
step(2, 0.25)
check(near(mover.LocalPosition.x, 10) and table.concat(log, " ") == "a b:2 loop b:2 a loop done", "and ends where it began: " .. table.concat(log, " "))

-- Settings: delay, unscaled time, relative; kill by target.
log = {}
local later = mover:DOLocalMoveY(1, 1):SetEase(Ease.Linear):SetDelay(0.5):SetRelative(true)
  :OnKill(function() log[#log + 1] = "killed" end)
step(2, 0.25)
check(near(mover.LocalPosition.y, 0), "a delayed tween waits")
step(1, 0.25)
check(near(mover.LocalPosition.y, 0.25), "then runs by the rest of the frame")
check(mover:DOKill() == 1 and log[1] == "killed" and not later:IsActive(), "DOKill kills the target's tweens")

-- A tween of any number through two Lua functions.
local value = 0
CS.DOTween.To(function() return value end, function(v) value = v end, 8, 1):SetEase(Ease.InQuad)
step(2, 0.25)
check(near(value, 2), "DOTween.To eases a number the script owns (" .. value .. ")")
check(CS.DOTween.KillAll() == 1, "KillAll kills what is left")

-- UI pieces: fade a canvas group, move and size a rectangle.
local ui = CS.GameObject("panel", { typeof(CS.RectTransform) })
local group = ui:AddComponent(typeof(CS.CanvasGroup))
local rect = ui.Transform
group:DOFade(0, 0.5):SetEase(Ease.Linear)
rect:DOAnchorPos({ x = 40, y = 20 }, 0.5):SetEase(Ease.Linear)
step(1, 0.25)
check(near(group.Alpha, 0.5) and near(rect.AnchoredPosition.x, 20), "canvas group alpha and anchored position")

CS.GameObject.DestroyImmediate(mover.GameObject)
CS.GameObject.DestroyImmediate(ui)
