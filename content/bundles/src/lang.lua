-- The display language: the string folders in the order the settings' language button steps through them, the
-- game's language keys they stand for (what the shell stores as the player's choice and reads at the next
-- start, the update screen included), and the string files of one category as key -> text tables.
local lang = {}

lang.folders = { "enUS", "frFr", "deGE", "ruRU", "zhCN", "zhTW", "jpJA", "krKO", "thTH", "viVI", "trTU" }
local Keys = { enUS = 1, zhCN = 2, zhTW = 3, frFr = 4, krKO = 6, jpJA = 7, ruRU = 8, deGE = 12, thTH = 15,
  viVI = 16, trTU = 17 }
-- The settings key under which the shell looks for the player's language key.
local LanguageKey = "g_LanguageKey"

-- The index into lang.folders of the player's language: the stored choice, else the device's language.
function lang.index()
  local key = CS.Util.getLanguageKey()
  for i, folder in ipairs(lang.folders) do
    if Keys[folder] == key then
      return i
    end
  end
  return 1
end

function lang.folder()
  return lang.folders[lang.index()]
end

-- Makes the language at index the player's choice, kept across starts (the update screen reads it too); each
-- screen sets its texts again from the new folder.
function lang.choose(index)
  local folder = lang.folders[index]
  CS.PersistentSettings.SetInt(LanguageKey, Keys[folder])
  return folder
end

-- One string file as a key -> text table: "#" lines are comments, the header is skipped, one TAB per line,
-- \n and \t escapes in the texts.
function lang.read(category, folder)
  folder = folder or lang.folder()
  local asset = CS.BuiltinResources.LoadText("Language/" .. folder .. "/" .. category)
  local strings = {}
  if asset == nil then
    CS.Log.Warning("Lua lang: no string file " .. category .. " for " .. folder)
    return strings
  end
  for line in string.gmatch(asset.Text, "[^\r\n]+") do
    if string.sub(line, 1, 1) ~= "#" then
      local key, value = string.match(line, "^([^\t]+)\t(.*)$")
      if key ~= nil and key ~= "TAG" then
        strings[key] = (value:gsub("\\n", "\n"):gsub("\\t", "\t"))
      end
    end
  end
  return strings
end

-- A text with its "{0}", "{1}" … replaced by the arguments in order.
function lang.format(text, ...)
  local args = { ... }
  return (string.gsub(text, "{(%d+)}", function(n)
    local v = args[tonumber(n) + 1]
    return v ~= nil and tostring(v) or "{" .. n .. "}"
  end))
end

return lang
