-- What the scripts see of the shell: exported classes, hidden members, extension methods, callback lists.
local n = 0
local function check(ok, text)
  n = n + 1
  print((ok and "ok " or "not ok ") .. n .. " - " .. text)
end

local manager = CS.AssetBundles.AssetBundleManager
check(manager.GetOffset == nil, "GetOffset is hidden")
check(type(manager.LoadAssetSync) == "function" and type(manager.UnloadAssetBundle) == "function", "the other manager members are there")
check(not pcall(function() manager.GetOffset = 1 end), "GetOffset cannot be set either")

for _, name in ipairs({ "SharedDefine", "SGTextAsset", "Util", "AppStart", "SDKPlugin", "LoadedAssetBundle",
                        "AssetBundleLoadAssetOperationFull", "AssetBundleLoadLevelOperation", "Coroutine_Runner",
                        "LuaBehaviour", "LuaBehaviourHub", "LuaEffectBehaviour", "LuaObjectBaseBehaviour",
                        "LuaObjectBaseBehaviourHub", "LuaModleBase", "LuaModleBaseHub", "LuaSpineModleBase",
                        "LuaSpineNavMeshModle", "LuatLineBehaviour", "GameObject", "Transform", "Time" }) do
  check(CS[name] ~= nil, name .. " is exported")
end

check(type(CS.SharedDefine.AppURL) == "string", "SharedDefine.AppURL reads")

local go = CS.GameObject("from lua")
go:SetPosition(1, 2, 3)
local p = go.Transform.Position
check(p.x == 1 and p.y == 2 and p.z == 3, "GameObjectExtension.SetPosition is a method of GameObject")
check(go:IsNull() == false, "VornEngineObjectExtention.IsNull is a method of every engine object")

local model = go:AddComponent(typeof(CS.LuaModleBaseHub))
local ended = {}
local function onEvent(name) ended[#ended + 1] = name end
model.onFrameEventFun:Add(onEvent)
model:setSpeed(100)
model:setMoveTarget(0, 0, 1)
check(model.m_bBeginMove == true, "setMoveTarget starts a walk")
check(model.m_fSpeed == nil and model.m_vectMoveTarget == nil, "the model's speed and target stay the shell's")
step(2, 0.1)
check(#ended == 1 and ended[1] == "MoveEnd", "the arrival reaches the Lua handler once")
check(model.onFrameEventFun:Remove(onEvent) == true and model.onFrameEventFun.Count == 0, "a Lua handler is removed by its function")

local behaviour = go:AddComponent(typeof(CS.LuaBehaviour))
check(behaviour.strData == "" and behaviour.m_FixedUpdate == false and behaviour.luaScript == nil, "a new LuaBehaviour shows its template fields")
check(behaviour.m_scriptEnv == nil and behaviour.m_InterfaceObject == nil, "its environment and script object stay the shell's")
local bound
behaviour:Bind({ onInitCtrl = function(self, owner) bound = owner end, onEnter = function() end, onExit = function() end })
check(bound == behaviour, "Bind hands the behaviour to onInitCtrl")

CS.Clipboard.SetText("clip")
check(CS.Clipboard.GetText() == "clip", "the clipboard is read and written")
CS.GameObject.DestroyImmediate(go)
