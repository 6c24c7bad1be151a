-- PvE progress: the stages won and their rewards.
return function(game)
end
