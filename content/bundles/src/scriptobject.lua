-- A script object for the shell's behaviours: fields, and every operation of its class (but newObject) copied
-- onto the object's own table, because the behaviours call them with the table first and a lookup must never
-- depend on a metatable.
return function(class, fields)
  for name, fn in pairs(class) do
    if name ~= "newObject" then
      fields[name] = fn
    end
  end
  return fields
end
