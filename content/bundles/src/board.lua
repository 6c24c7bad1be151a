-- The leaderboard rows the menu has received ({ rank, name, score } each) and the list showing them, shared
-- with the rows' scripts.
return { rows = {}, total = nil, list = nil }
