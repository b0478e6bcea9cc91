-- The game after the update check: the login screen, then the home screen and the way from it to every
-- other screen. The account logs in once for the whole session; screens show its line while they are up.
local screens = require "game.screens"
local texts = require "game.texts"
local account = require "game.account"
local stage = require "game.stage"
local sound = require "game.sound"
local overlay = require "game.overlay"
local prefs = require "game.prefs"
local gm = require "game.gm"

local M = {}

function M.start()
    -- The loading screen, drawn straight onto the screen over every camera, has done its work and goes.
    local loading = CS.SceneObject.Find("LoadingPanel")
    if loading then loading:SetActive(false) end
    CS.Util.isDoClickDetection(true)
    CS.LuaManager.setPauseFunc(function()
        screens.status("paused")
        gm.note("paused")
    end)
    CS.LuaManager.setResumeFunc(function()
        screens.status("resumed")
        gm.note("resumed")
    end)
    stage.start()
    sound.start()
    overlay.show_fps(prefs.switch("fps"))
    gm.start(stage.object())
    -- The login screen leads on to the home screen, and to the screen a development run names
    -- ("game.startScreen" in a settings file) once the account has answered.
    screens.reset("login")
    account.login(texts.version)
end

return M
