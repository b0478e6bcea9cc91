-- Texts the menu shows, as the 1.0.1 hot update has them.
local news = require "game.news"

return {
    title = "Rook Sample",
    version = "1.0.1",
    subtitle = "version 1.0.1, hot-updated",
    news = news.headline,
}
