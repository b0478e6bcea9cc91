-- The sample game's entry point. It checks for a hot update, installs it, and only then requires the
-- game's own modules, so that those come from the update folder whenever the update carries them.
local scheduler = require "boot.scheduler"
local updater = require "boot.updater"

Ver = {}

-- Restarts the update check; the loading screen's retry button calls it.
function Ver.again()
    updater.start(function()
        require("game.app").start()
    end)
end

CS.LuaManager.setScheduler(scheduler.tick)
Ver.again()
