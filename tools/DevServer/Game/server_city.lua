-- The city's rules: buildings, their upgrades and speed-ups, building new ones, and the growth they add.
return function(game)
end
