-- Rewarded ads through the host's MaxAd component (on its own object, made on the first press): every ad
-- event as one line for the screen that asked. A press while no ad is loaded shows the next one that
-- loads; a watched ad's reward adds coins to the account.
local account = require "game.account"

local M = {}

M.REWARD_COINS = 10

local ad
local wanted = false
local listener = function() end

function M.watch(on_line)
    wanted = true
    listener = on_line
    if ad == nil then
        ad = CS.SceneObject.New("Ads"):AddComponent("MaxAd")
        ad:setCallbackForMaxAd(function(event)
            if event == "Reward" then account.add_coins(M.REWARD_COINS) end
            listener("ad: " .. event)
            if event == "Display" then wanted = false end
            if event == "Loaded" and wanted then ad:ShowRewardedAd() end
        end)
        ad:initSdk()
        return
    end
    ad:ShowRewardedAd()
end

-- The screen that asked goes: later events are no longer its to show.
function M.unwatch()
    listener = function() end
end

return M
