-- One screen at a time. A screen is a module with show(nav, ...) and hide(); the navigator hides the
-- screen shown before it shows the next, and remembers the way back.
local account = require "game.account"

local M = {}

-- Every screen of the game, by the name the navigator knows it by, and its module.
local NAMES = {
    home = "game.home",
    login = "game.login",
    shop = "game.shop",
    menu = "game.menu",
    heroes = "game.heroes",
    battlefield = "game.battlefield",
    profile = "game.profile",
}

local modules = {}
local shown_name, shown
local trail = {}

-- Screens load on first use, so that a hot update's module wins over the package's.
local function screen(name)
    local module = modules[name]
    if module == nil then
        local path = NAMES[name]
        if path == nil then error("no screen is named \"" .. tostring(name) .. "\"", 3) end
        module = require(path)
        modules[name] = module
    end
    return module
end

local function show(name, ...)
    local next_screen = screen(name)
    if shown then shown.hide() end
    shown_name, shown = name, next_screen
    CS.Log.Current:Info("[screens] " .. name)
    account.report("screen_" .. name)
    shown.show(M, ...)
end

-- Shows a screen; back() returns to the one shown now.
function M.go(name, ...)
    if shown_name then trail[#trail + 1] = shown_name end
    show(name, ...)
end

-- Shows a screen and forgets the way back (after the login, the home screen is the bottom).
function M.reset(name, ...)
    trail = {}
    show(name, ...)
end

function M.back()
    local name = table.remove(trail)
    if name then show(name) end
end

function M.current()
    return shown_name
end

-- A passing state (paused, resumed) for the screen shown, if it has a status line.
function M.status(text)
    if shown and shown.status then shown.status(text) end
end

return M
