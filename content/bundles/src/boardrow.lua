-- One recycled row of the menu's leaderboard: the list hands it an item (from 1) whenever it shows the row.
local board = require "board"
local scriptobject = require "scriptobject"

boardrow = {}

function boardrow.newObject()
  return scriptobject(boardrow, { bUpdate = false })
end

function boardrow.onInitCtrl(self, owner)
  self.owner = owner
end

function boardrow.onEnter(self)
end

function boardrow.RefreshCell(self, idx)
  if self.label == nil then
    local child = self.owner.Transform:Find("RowText")
    self.label = child and child.GameObject:GetComponent(typeof(CS.Text)) or nil
  end
  local entry = board.rows[idx]
  if self.label ~= nil and entry ~= nil then
    self.label.Value = string.format("%5d.  %-16s %9d", entry.rank, entry.name, entry.score)
    if idx == #board.rows then
      local made = board.list ~= nil and board.list.CreatedHoldersCount or -1
      CS.Log.Info("Lua menu: last row shown: " .. self.label.Value .. " (" .. made .. " rows made)")
    end
  end
end

function boardrow.update(self)
end

function boardrow.FixedUpdate(self)
end

function boardrow.onExit(self)
end

function boardrow.reset(self)
end

function boardrow.onFrameEvent(self, name)
end
