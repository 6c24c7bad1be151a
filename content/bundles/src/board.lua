-- The leaderboard rows the menu has received ({ rank, name, score } each), shared with the rows' scripts.
return { rows = {}, total = nil }
