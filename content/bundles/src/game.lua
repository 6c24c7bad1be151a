-- The player's session with the demo game server, shared by every scene: one connection through the shell's
-- gate, one login, the player's state as the server last told it, and the server's clock. A module, so it
-- outlives scene loads (require keeps it); scenes talk to the server through it and listen to it, and must
-- take their listeners off again in onExit.
--
--   game.connect(name)              connects (once) and logs in as name; "login" / "offline" events follow
--   game.call(proto, args, fn)      sends a request; fn(response) runs when its answer comes back
--   game.on(event, fn) / game.off   listens to pushes (notice, building_done, march_done, city_added) and to
--                                   "login" (the player's state), "offline" (a connect failure, with its code)
--   game.player                     the player's state (demo.sproto's .player), nil before login
--   game.now()                      the server's clock in milliseconds, as this client reckons it
--   game.resources()                the player's resources counted up to now from their growth rates
local sproto = require "sproto"
local demo_proto = require "demo_proto"

local game = { loggedIn = false }

local listeners = {}
local waiting = {}
local session = 0
local clockOffset = 0
local host, request, gate

function game.on(event, fn)
  local list = listeners[event]
  if list == nil then
    list = {}
    listeners[event] = list
  end
  list[#list + 1] = fn
end

function game.off(event, fn)
  local list = listeners[event]
  if list == nil then
    return
  end
  for i = #list, 1, -1 do
    if list[i] == fn then
      table.remove(list, i)
    end
  end
end

local function emit(event, ...)
  local list = listeners[event]
  if list == nil then
    return
  end
  -- A copy: a listener may take itself off while the event is being told.
  local copy = { table.unpack(list) }
  for _, fn in ipairs(copy) do
    local ok, err = pcall(fn, ...)
    if not ok then
      CS.Log.Error("Lua game: a listener of " .. event .. " failed: " .. tostring(err))
    end
  end
end

-- The server's clock less this client's running time, set at login: good to a frame, which is all a
-- countdown on screen needs.
local function here()
  return math.floor(CS.Time.RealtimeSinceStartup * 1000)
end

function game.now()
  return here() + clockOffset
end

local function setClock(serverNow)
  if serverNow ~= nil then
    clockOffset = serverNow - here()
  end
end

function game.resources()
  local r = game.player and game.player.resources
  if r == nil then
    return nil
  end
  local hours = math.max(0, game.now() - r.at) / 3600000
  return {
    food = math.floor(r.food + r.food_rate * hours),
    wood = math.floor(r.wood + r.wood_rate * hours),
    gold = math.floor(r.gold + r.gold_rate * hours),
  }
end

-- Puts item into the list field of the player's state, in place of the entry with its id.
local function upsert(p, field, item)
  local list = p[field] or {}
  p[field] = list
  for i, old in ipairs(list) do
    if old.id == item.id then
      list[i] = item
      return
    end
  end
  list[#list + 1] = item
end

-- Keeps the state in step with an answer or a push that carries a part of it.
local function absorb(args)
  local p = game.player
  if p == nil or args == nil then
    return
  end
  if args.resources ~= nil then
    p.resources = args.resources
  end
  if args.building ~= nil then
    upsert(p, "buildings", args.building)
  end
  if args.march ~= nil then
    upsert(p, "marches", args.march)
  end
  if args.pve_stage ~= nil then
    p.pve_stage = args.pve_stage
  end
end

local function onMessage(msg)
  local kind, what, args = host:dispatch(msg)
  if kind == "RESPONSE" then
    local fn = waiting[what]
    waiting[what] = nil
    absorb(args)
    if fn ~= nil then
      local ok, err = pcall(fn, args)
      if not ok then
        CS.Log.Error("Lua game: an answer's handler failed: " .. tostring(err))
      end
    end
  elseif kind == "REQUEST" then
    absorb(args)
    emit(what, args)
  end
end

function game.call(proto, args, fn)
  if gate == nil then
    return false
  end
  session = session + 1
  waiting[session] = fn
  gate:SendToGS(string.pack(">s2", request(proto, args, session)))
  return true
end

function game.connect(name)
  game.name = name
  local port = CS.ShellSettings.GameServerPort
  if port == 0 then
    emit("offline", 0)
    return false
  end
  if gate == nil then
    local schema = sproto.parse(demo_proto)
    host = schema:host "package"
    request = host:attach(schema)
    gate = CS.LoginManager.Instance
    _G.ConnectReturnMgs = function(code, nType)
      if code == 6 then
        game.call("login", { user = game.name }, function(r)
          setClock(r.now)
          game.player = r.player
          game.loggedIn = true
          CS.Log.Info("Lua game: logged in as " .. r.player.name .. " (session " .. r.session_id .. ")")
          emit("login", r)
        end)
      else
        CS.Log.Info("Lua game: connect failed (" .. code .. ")")
        emit("offline", code)
      end
    end
    _G.dispatch_message = onMessage
    _G.sendMsgErrorReturn = function(code) emit("offline", code) end
  end
  CS.Log.Info("Lua game: connecting to " .. CS.ShellSettings.GameServerHost .. ":" .. port)
  gate:EnterGameServer(CS.ShellSettings.GameServerHost, port, 1)
  return true
end

return game
