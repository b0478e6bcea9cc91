-- The game after the update check: the home screen and the way from it to every other screen. The
-- account logs in once for the whole session; screens show its line while they are up.
local screens = require "game.screens"
local texts = require "game.texts"
local account = require "game.account"

local M = {}

function M.start()
    -- The battlefield scene plays the battle support on its own, without the menus.
    if CS.SceneManager.Current.ActiveScene == "battlefield" then
        require("game.battlefield").start()
        return
    end
    -- The loading screen, drawn straight onto the screen over every camera, has done its work and goes.
    local loading = CS.SceneObject.Find("LoadingPanel")
    if loading then loading:SetActive(false) end
    CS.Util.isDoClickDetection(true)
    CS.LuaManager.setPauseFunc(function() screens.status("paused") end)
    CS.LuaManager.setResumeFunc(function() screens.status("resumed") end)
    screens.reset("home")
    account.login(texts.version)
    -- A development run may open one screen straight away ("game.startScreen" in a settings file).
    local start = CS.GameSettings.Get("startScreen")
    if start and start ~= "" and start ~= "home" then screens.go(start) end
end

return M
