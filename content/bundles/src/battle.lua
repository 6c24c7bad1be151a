-- The demo battle field, the script of the battle camera (a BattleSceneTouchMoveHub): a narrow field with two
-- lines of soldiers. The battle camera reports no taps; a press on a soldier arrives through RaycastDownFun.
-- The battle fights one PvE stage (the one the PvE map chose, else the next to win): Fire volleys take the
-- enemy's hit points, and the battle is won when the counter has counted them all, lost when the time runs
-- out first. The game server hears the outcome and answers with the reward, which the result panel shows with
-- the ways back to the world map and to the city.
local world = require "cityworld"
local battlefx = require "battlefx"
local game = require "game"
local shared = require "world"
local scriptobject = require "scriptobject"

battle = {}

local HeroLayer = 8
-- The enemy's hit points at stage 1, and what each further stage adds; one volley takes five.
local EnemyHits = 15
local EnemyHitsPerStage = 5
-- Seconds the enemy holds out before the battle is lost.
local TimeLimit = 20

function battle.newObject()
  return scriptobject(battle, { bUpdate = false })
end

function battle.onInitCtrl(self, camera)
  self.camera = camera
end

local function textOf(name)
  local go = CS.GameObject.Find(name)
  return go ~= nil and go:GetComponent(typeof(CS.Text)) or nil
end

function battle.onEnter(self)
  CS.LayerMask.SetLayerName(HeroLayer, "Hero")
  local camera = self.camera
  -- The field is a little wider than the border the camera keeps the view in (x 3 to 11, y -4 to 0).
  world.ground("Field", 0, 14, -7, 3, { 0.35, 0.3, 0.2 }, 0)
  -- The same walks and volleys every visit: a replayed session sees the same hits.
  math.randomseed(17)
  local ours, theirs = { 0.4, 0.6, 0.95 }, { 0.95, 0.4, 0.35 }
  local shooters, targets = {}, {}
  for i = 1, 5 do
    local go = world.walker("Ours " .. i, 2.5 + i, -3, ours, HeroLayer, 3, 6.5, -3.5, -0.5, 0.35)
    shooters[i] = { go = go, color = ours }
    go = world.walker("Theirs " .. i, 6 + i, -1, theirs, HeroLayer, 7.5, 11, -3.5, -0.5, 0.35)
    targets[i] = { go = go, color = theirs }
  end
  self.stage = shared.stage or math.min(shared.stages, (game.player and game.player.pve_stage or 0) + 1)
  self.fromPve = shared.fromPve
  shared.stage, shared.fromPve = nil, false
  self.enemy = EnemyHits + EnemyHitsPerStage * (self.stage - 1)
  self.left = TimeLimit
  self.status = textOf("Status")
  self.enemyText = textOf("Enemy")
  self.result = CS.GameObject.Find("Result")
  self.resultTitle = textOf("ResultTitle")
  self.resultText = textOf("ResultText")
  if self.result ~= nil then
    self.result:SetActive(false)
  end
  for name, key in pairs({ FireLabel = "tid_battle_fire", BackLabel = "tid_battle_retreat",
      ResultWorldLabel = "tid_battle_to_world", ResultCityLabel = "tid_battle_to_city" }) do
    local label = textOf(name)
    if label ~= nil then
      label.Value = shared.text(key)
    end
  end
  local hint = textOf("Hint")
  if hint ~= nil then
    hint.Value = shared.text("tid_battle_hint", self.stage, TimeLimit)
  end
  local counter = CS.GameObject.Find("Score"):GetComponent(typeof(CS.Text))
  local me = self
  self.fx = battlefx.new(shooters, targets, counter, CS.Camera.Main,
    function(line) me:say(line) end, function(score) me:counted(score) end,
    function(n) return shared.text("tid_battle_hits", n) end)
  self:showEnemy(0)
  self.bUpdate = true
  self.onDown = function(hit) me:say("Pressed " .. hit.GameObject.Name) end
  camera.RaycastDownFun:Add(self.onDown)
  local start = CS.GameObject.Find("AppStart")
  if start ~= nil then
    self.appStart = start:GetComponent(typeof(CS.AppStart))
    self.hook = function(name, arg) me:onMessage(name) end
    self.appStart.onSendMessageToLuaFun:Add(self.hook)
  end
  self:say(string.format("Battle border x %g to %g, y %g to %g, zoom %g to %g", camera.m_xDiff, camera.m_xDiffRight,
    camera.m_yDiffDown, camera.m_yDiffUp, camera.m_minScaleZ, camera.m_maxScaleZ))
  self:say(string.format("stage %d, enemy %d hit points, %d s", self.stage, self.enemy, TimeLimit))
end

function battle.onMessage(self, name)
  if name == "BattleFire" then
    if self.over then
      return
    end
    self:say("Fire")
    self.fx:fire()
  elseif name == "BattleBack" then
    -- A retreat is no battle fought: the server hears nothing of it.
    self:leave(self.fromPve)
  elseif name == "BattleToWorld" then
    self:leave(true)
  elseif name == "BattleToCity" then
    self:leave(false)
  end
end

function battle.leave(self, toWorld)
  if toWorld then
    self:say("Back to the world map")
    shared.reopen = true
    CS.AssetBundleManager.LoadLevelAsync("scenes/loading.ab", "Loading", false)
  else
    self:say("Back to the city")
    CS.AssetBundleManager.LoadLevelAsync("scenes/city.ab", "City", false)
  end
end

function battle.showEnemy(self, score)
  if self.enemyText ~= nil then
    self.enemyText.Value = shared.text("tid_battle_enemy", math.max(0, self.enemy - score), self.enemy)
  end
end

function battle.counted(self, score)
  self:showEnemy(score)
  if not self.over and score >= self.enemy then
    self:finish(true)
  end
end

-- The end of the battle: the server is told, and its answer (the reward, if any) fills the result panel.
function battle.finish(self, won)
  self.over = true
  self:say(string.format("%s stage %d", won and "won" or "lost", self.stage))
  shared.sound(won and "confirm" or "error")
  local me = self
  local sent = game.call("battle", { stage = self.stage, won = won }, function(r)
    local reward = r.ok and r.reward or ""
    me:say(string.format("result %s, stage %d, reward %s", won and "won" or "lost", r.pve_stage or 0,
      reward ~= "" and reward or "none"))
    me:showResult(won, reward)
  end)
  if not sent then
    self:say("result " .. (won and "won" or "lost") .. ", no game server")
    self:showResult(won, "")
  end
end

function battle.showResult(self, won, reward)
  if self.result == nil then
    return
  end
  self.result:SetActive(true)
  self.resultTitle.Value = shared.text(won and "tid_battle_won" or "tid_battle_lost")
  self.resultText.Value = reward ~= "" and shared.text("tid_battle_reward", reward) or shared.text("tid_battle_no_reward")
end

function battle.say(self, line)
  CS.Log.Info("Lua battle: " .. line)
  if self.status ~= nil then
    self.status.Value = line
  end
end

function battle.update(self)
  local dt = CS.Time.DeltaTime
  self.fx:update(dt)
  if not self.over then
    self.left = self.left - dt
    if self.left <= 0 then
      self:finish(false)
    end
  end
end

function battle.FixedUpdate(self)
end

function battle.onExit(self)
  if self.fx ~= nil then
    self.fx:clear()
  end
  if self.hook ~= nil and self.appStart ~= nil then
    self.appStart.onSendMessageToLuaFun:Remove(self.hook)
  end
  self.hook = nil
  if self.onDown ~= nil then
    self.camera.RaycastDownFun:Remove(self.onDown)
    self.onDown = nil
  end
end

function battle.reset(self)
end

function battle.onFrameEvent(self, name)
end

function battle.RefreshCell(self)
end
