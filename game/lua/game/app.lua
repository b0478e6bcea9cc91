-- The game after the update check: the main menu, its server connection, a purchase and a rewarded ad.
local menu = require "game.menu"
local connection = require "game.connection"
local protocol = require "game.protocol"
local texts = require "game.texts"
local account = require "game.account"
local ads = require "game.ads"

local M = {}
local sent = 0

local actions = {
    Connect = function()
        connection.connect("Player")
    end,
    Send = function()
        sent = sent + 1
        connection.send(protocol.CHAT, "hello #" .. sent)
    end,
    Compressed = function()
        sent = sent + 1
        connection.send(protocol.COMPRESSED_ECHO, string.rep("compress me " .. sent .. " ", 20))
    end,
    News = function()
        connection.send(protocol.NEWS_REQUEST, "3")
    end,
    Disconnect = function()
        connection.close()
    end,
    Buy = function()
        account.buy(menu.account)
    end,
    Ad = function()
        ads.watch(menu.status)
    end,
}

function M.start()
    -- The battlefield scene plays the battle support on its own, without the menu.
    if CS.SceneManager.Current.ActiveScene == "battlefield" then
        require("game.battlefield").start()
        return
    end
    menu.build(texts, function(button)
        local action = actions[button]
        if action then action() end
    end)
    connection.listen(menu.status, menu.add_message)
    CS.LuaManager.setPauseFunc(function() menu.status("paused") end)
    CS.LuaManager.setResumeFunc(function() menu.status("resumed") end)
    menu.status("ready: press Connect")
    account.login(texts.version, menu.account)
end

return M
