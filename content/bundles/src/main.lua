-- The first script of the game, run by the script behaviour of the scene "Loading". It owns the start screen:
-- a title, the resources' version, the scenes that have loaded and the application messages that start-up
-- passes to the scripts (scene loads, pause, Escape, platform messages), each of which it also logs.
local version = require "version"

main = {}

-- Lines kept in each list on screen; older ones scroll away.
local MaxLines = 9

local function textOf(name)
  local go = CS.GameObject.Find(name)
  if go == nil then
    CS.Log.Warning("Lua main: no object " .. name .. " in the scene")
    return nil
  end
  return go:GetComponent(typeof(CS.Text))
end

local function push(lines, line)
  lines[#lines + 1] = line
  if #lines > MaxLines then
    table.remove(lines, 1)
  end
end

local function show(label, lines)
  if label ~= nil then
    label.Value = table.concat(lines, "\n")
  end
end

-- The behaviour calls every operation with the table first; they are copied onto each object so that a
-- lookup never depends on a metatable.
function main.newObject()
  local self = { bUpdate = false, scenes = {}, messages = {}, presses = 0 }
  for name, fn in pairs(main) do
    if name ~= "newObject" then
      self[name] = fn
    end
  end
  return self
end

-- Runs while the scene is being built, before its load is announced, so the hook hears "SceneLoaded Loading".
function main.onInitCtrl(self, owner)
  if self.hook ~= nil then
    return
  end
  self.owner = owner
  local go = CS.GameObject.Find("AppStart")
  if go == nil then
    CS.Log.Warning("Lua main: no AppStart object; application messages will not arrive")
    return
  end
  self.appStart = go:GetComponent(typeof(CS.AppStart))
  self.hook = function(name, arg) self:onMessage(name, arg) end
  self.appStart.onSendMessageToLuaFun:Add(self.hook)
end

function main.onEnter(self)
  self.title = textOf("Title")
  self.subtitle = textOf("Subtitle")
  self.sceneList = textOf("SceneList")
  self.eventList = textOf("EventList")
  local label = textOf("Label")
  if self.title ~= nil then
    self.title.Value = "Vorn - the scripts are running"
  end
  if self.subtitle ~= nil then
    self.subtitle.Value = "resources " .. CS.Util.GetResVersion() .. ", script " .. version.text
  end
  if label ~= nil then
    label.Value = "Play"
  end
  show(self.sceneList, self.scenes)
  show(self.eventList, self.messages)
  CS.Log.Info("Lua main: screen ready, script " .. version.text .. ", scenes: " .. table.concat(self.scenes, " "))
end

function main.onMessage(self, name, arg)
  CS.Log.Info("Lua main: " .. name .. " " .. arg)
  if name == "SceneLoaded" then
    push(self.scenes, arg)
    show(self.sceneList, self.scenes)
  elseif name == "PlayPressed" then
    self.presses = self.presses + 1
    push(self.messages, "Play pressed (" .. self.presses .. ")")
  else
    push(self.messages, name .. " " .. arg)
  end
  show(self.eventList, self.messages)
end

function main.update(self)
end

function main.FixedUpdate(self)
end

function main.onExit(self)
  if self.hook ~= nil and self.appStart ~= nil then
    self.appStart.onSendMessageToLuaFun:Remove(self.hook)
  end
  self.hook = nil
end

function main.reset(self)
end

function main.onFrameEvent(self, name)
end

function main.RefreshCell(self)
end
