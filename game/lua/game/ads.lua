-- Rewarded ads through the host's MaxAd component (on its own object, made on the first press): every ad
-- event as one line for the menu. A press while no ad is loaded shows the next one that loads.
local M = {}

local ad
local wanted = false

function M.watch(on_line)
    wanted = true
    if ad == nil then
        ad = CS.SceneObject.New("Ads"):AddComponent("MaxAd")
        ad:setCallbackForMaxAd(function(event)
            on_line("ad: " .. event)
            if event == "Display" then wanted = false end
            if event == "Loaded" and wanted then ad:ShowRewardedAd() end
        end)
        ad:initSdk()
        return
    end
    ad:ShowRewardedAd()
end

return M
