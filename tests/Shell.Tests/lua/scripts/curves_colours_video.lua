-- Animation curves, the colour and rectangle utilities, the video stand-in and track entries, from a script.
local n = 0
local function check(ok, text)
  n = n + 1
  print((ok and "ok " or "not ok ") .. n .. " - " .. text)
end
local function near(a, b) return math.abs(a - b) < 1e-4 end

local curve = CS.AnimationCurve()
curve:AddKey(CS.Keyframe(0, 0, 0, 2))
curve:AddKey(CS.Keyframe(1, 1, 0, 0))
check(curve.Length == 2, "keys are added")
check(near(curve:Evaluate(0), 0) and near(curve:Evaluate(1), 1), "at the keys the curve has their values")
check(near(curve:Evaluate(0.5), 0.75), "between them, the Hermite blend of values and tangents")
check(near(curve:Evaluate(-1), 0) and near(curve:Evaluate(3), 1), "outside them it holds the end values")
check(near(CS.AnimationCurve.Linear(0, 0, 2, 10):Evaluate(0.5), 2.5), "a linear curve")
check(curve.Keys:GetValue(1).Value == 1, "the keys read back")

local ok, colour = CS.ColorUtility.TryParseHtmlString("#FF800080")
check(ok and colour.R == 1 and near(colour.G, 128 / 255) and near(colour.A, 128 / 255), "an HTML colour is read")
check(CS.ColorUtility.ToHtmlStringRGB(colour) == "FF8000", "and written")
check(not CS.ColorUtility.TryParseHtmlString("#nothex"), "bad text is refused")

local panel = CS.GameObject("panel", { typeof(CS.RectTransform) }).Transform
panel.SizeDelta = { x = 40, y = 20 }
panel.Position = { x = 50, y = 50, z = 0 }
local inside, at = CS.RectTransformUtility.ScreenPointToLocalPointInRectangle(panel, { x = 60, y = 45 }, nil)
check(inside and near(at.x, 10) and near(at.y, -5), "a screen point in a rectangle's own space")
check(not CS.RectTransformUtility.RectangleContainsScreenPoint(panel, { x = 71, y = 50 }, nil), "a point outside it")

local log = {}
local player = CS.GameObject("intro"):AddComponent(typeof(CS.VideoPlayer))
player.PrepareCompleted:Add(function(p) log[#log + 1] = "prepared" end)
player.PlayStarted:Add(function(p) log[#log + 1] = "started" end)
player.LoopPointReached:Add(function(p) log[#log + 1] = "end" end)
player.ErrorReceived:Add(function(p, message) log[#log + 1] = message end)
player.Url = "/no/such/intro.mp4"
player:Play()
step(1, 0.1)
check(log[1] == "Cannot read file: /no/such/intro.mp4", "a missing video reports an error")
log = {}
player.Url = "http://127.0.0.1:1/intro.mp4"
player.Length = 0.15
player:Play()
step(3, 0.1)
check(table.concat(log, " ") == "prepared started end", "a video is prepared, starts and reaches its end: " .. table.concat(log, " "))

log = {}
local skeleton = CS.GameObject("hero"):AddComponent(typeof(CS.SkeletonAnimation))
local entry = skeleton:SetAnimation("attack", false)
entry.Complete:Add(function(e) log[#log + 1] = "complete " .. e.AnimationName end)
entry.Event:Add(function(e, name) log[#log + 1] = "event " .. name end)
entry.End:Add(function(e) log[#log + 1] = "end" end)
skeleton:RaiseEvent("hit")
skeleton:CompleteLoop()
skeleton:SetAnimation("idle", true)
check(table.concat(log, " ") == "event hit complete attack end", "track-entry events reach the script")

CS.GameObject.DestroyImmediate(panel.GameObject)
CS.GameObject.DestroyImmediate(player.GameObject)
CS.GameObject.DestroyImmediate(skeleton.GameObject)
