-- The menu's tip panel (a ContinueTipBehaviour): it is told onEnter each time the menu shows it and reset when
-- Continue hides it again.
local scriptobject = require "scriptobject"
tip = {}

function tip.newObject()
  return scriptobject(tip, { bUpdate = false, shown = 0 })
end

function tip.onInitCtrl(self, owner)
  self.owner = owner
end

function tip.onEnter(self)
  self.shown = self.shown + 1
  CS.Log.Info("Lua tip: shown (" .. self.shown .. ")")
end

function tip.reset(self)
  CS.Log.Info("Lua tip: hidden")
end

function tip.update(self)
end

function tip.FixedUpdate(self)
end

function tip.onExit(self)
end

function tip.onFrameEvent(self, name)
end

function tip.RefreshCell(self)
end
