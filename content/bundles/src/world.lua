-- What the world map, the PvE map and the battle share across scene loads (a module: require keeps it): the
-- server's cities and sites as last told, the map behaviour that shows them, where a battle was started from
-- and whether the world map should open again when the start scene comes back; the string category "world"
-- in the player's language; the effect sounds by name.
local world = {
  -- The PvE stages the client offers (the server knows a few more).
  stages = 6,
  -- list / byCell: the cities; sites / siteByCell: the resource sites; cells keyed "x_y".
  byCell = {},
  siteByCell = {},
  -- The map behaviour showing them, while the world map's scene object lives.
  shown = nil,
  -- The PvE stage the battle scene fights, and whether it was entered from the PvE map.
  stage = nil,
  fromPve = false,
  -- Set before leaving for another scene when the world map should open again on the way back.
  reopen = false,
}

local lang = require "lang"

local loaded = {}

local function readStrings(folder)
  return lang.read("world", folder)
end

-- The string folder of the player's language: a folder a script chose (world.language) or the stored key.
function world.folder()
  if world.language ~= nil then
    return world.language
  end
  return lang.folder()
end

-- The text of key with its "{0}", "{1}", ... filled from the arguments; the English text when the language
-- lacks the key, the key itself when English does too.
function world.text(key, ...)
  local folder = world.folder()
  local strings = loaded[folder]
  if strings == nil then
    strings = readStrings(folder)
    loaded[folder] = strings
  end
  local value = strings[key]
  if value == nil and folder ~= "enUS" then
    loaded.enUS = loaded.enUS or readStrings("enUS")
    value = loaded.enUS[key]
  end
  return lang.format(value or key, ...)
end

function world.sound(name)
  local audio = CS.AudioController.Instance
  if audio ~= nil then
    audio:SoundPlay("sounds/" .. name, 1.0, false, 3)
  end
end

-- The name of a resource kind in the player's language.
function world.kind(kind)
  return world.text("tid_world_" .. kind)
end

return world
