-- The player's own choices, kept across starts in the data folder's settings file (the shell's persistent
-- settings): the name chosen on the first start and the music, sound and FPS switches. Every change is on disk
-- when the call returns, so a crash a moment later loses nothing.
local prefs = {}

local NameKey = "player_name"
local Switches = { music = "music_on", sound = "sound_on", fps = "fps_on" }
-- A new player hears music and sounds and sees no frame-rate readout.
local Defaults = { music = true, sound = true, fps = false }

local function store()
  return CS.PersistentSettings
end

-- The saved name, or nil before the first start has chosen one.
function prefs.name()
  local name = store().GetString(NameKey, "")
  if name == "" then
    return nil
  end
  return name
end

function prefs.setName(name)
  store().SetString(NameKey, name)
end

-- A name as the player typed it, without the spaces around it; nil when nothing is left.
function prefs.cleanName(text)
  local name = string.match(text or "", "^%s*(.-)%s*$")
  if name == nil or name == "" then
    return nil
  end
  return name
end

function prefs.get(switch)
  return store().GetInt(Switches[switch], Defaults[switch] and 1 or 0) == 1
end

function prefs.set(switch, on)
  store().SetInt(Switches[switch], on and 1 or 0)
end

return prefs
