-- The account login and the gem shop through the host's service manager (on its own object, made on
-- first use): the account and its verified purchases as one line for the menu.
local json = require "rapidjson"

local M = {}

local SERVER_CODE = "1"
local GEM_PACK = "7"
local PRODUCTS = { [7] = "gem_0" }

local sdk
local uid
local purchases = 0
local store_open = false

local function account_line()
    return string.format("account %s, %d gem packs bought", tostring(uid), purchases)
end

-- The store opens once: verified purchases (also ones stored from an earlier run) count on the line.
local function open_store(on_line)
    if store_open then return end
    store_open = true
    sdk:setSwitchPurchase(function(product)
        if product == GEM_PACK then purchases = purchases + 1 end
        on_line(account_line())
    end)
    sdk:setHideUIFun(function() end)
    sdk:initPay(PRODUCTS, function(list) CS.Log.Current:Info("[shop] " .. list) end, "", "", function(key, value) end)
end

function M.login(hot_version, on_line)
    if sdk == nil then
        sdk = CS.SceneObject.New("Sdk"):AddComponent("SdkManager")
    end
    sdk:Init(SERVER_CODE, hot_version)
    local sent = pcall(function()
        sdk:Login(function(reply)
            if reply == "sdkConnectError" then
                on_line("account: no answer from the account service")
                return
            end
            local ok, account = pcall(json.decode, reply)
            if not (ok and account.uid) then
                on_line("account: the reply has no uid")
                return
            end
            uid = account.uid
            purchases = math.tointeger(account.purchases) or 0
            on_line(account_line())
            open_store(on_line)
        end)
    end)
    if not sent then on_line("account: no account service set") end
end

-- Buys a gem pack; the line changes once the pay service verified it.
function M.buy(on_line)
    if not store_open then
        on_line("shop: log in first")
        return
    end
    sdk:payPurchase(GEM_PACK, function(result)
        if result ~= "ok" then on_line("shop: the purchase failed " .. result) end
    end)
end

return M
