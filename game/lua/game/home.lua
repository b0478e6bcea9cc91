-- The home screen: the game's title, the account line and the way to every screen of the game.
local texts = require "game.texts"
local account = require "game.account"
local stage = require "game.stage"

local M = {}

local BUTTONS = "Buttons/Heroes;Buttons/Shop;Buttons/Profile;Buttons/Network"
-- The screen each button opens.
local SCREENS = { Network = "menu", Shop = "shop", Heroes = "heroes", Profile = "profile" }

local root
local ui = {}

function M.show(nav)
    root = stage.open("prefabs/home.json")
    ui = {}
    CS.Util.RegisterComponents(root, "Text@Panel/Title&Panel/Subtitle&Panel/Status&Panel/Account", ui)
    ui.Title_Text.Value = texts.title
    ui.Subtitle_Text.Value = texts.subtitle
    CS.Util.RegisterClick(root, BUTTONS, function(button)
        local screen = SCREENS[button]
        if screen then nav.go(screen) end
    end)
    account.watch(function(line) ui.Account_Text.Value = line end)
    M.status("ready")
end

function M.hide()
    account.watch(nil)
    root:Destroy()
    root = nil
end

function M.status(text)
    ui.Status_Text.Value = text
    CS.Log.Current:Info("[home] " .. text)
end

return M
