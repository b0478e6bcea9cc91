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
local line = "account: logging in"
local watcher

-- The account line changes; the screen that shows it hears of it.
local function announce(text)
    line = text
    if watcher then watcher(text) end
end

-- The screen shown hands its label setter (or nil when it goes); it hears the current line at once.
function M.watch(on_line)
    watcher = on_line
    if on_line then on_line(line) end
end

local function account_line()
    return string.format("account %s, %d gem packs bought", tostring(uid), purchases)
end

-- The store opens once: verified purchases (also ones stored from an earlier run) count on the line.
local function open_store()
    if store_open then return end
    store_open = true
    sdk:setSwitchPurchase(function(product)
        if product == GEM_PACK then purchases = purchases + 1 end
        announce(account_line())
    end)
    sdk:setHideUIFun(function() end)
    sdk:initPay(PRODUCTS, function(list) CS.Log.Current:Info("[shop] " .. list) end, "", "", function(key, value) end)
end

function M.login(hot_version)
    if sdk == nil then
        sdk = CS.SceneObject.New("Sdk"):AddComponent("SdkManager")
    end
    sdk:Init(SERVER_CODE, hot_version)
    local sent = pcall(function()
        sdk:Login(function(reply)
            if reply == "sdkConnectError" then
                announce("account: no answer from the account service")
                return
            end
            local ok, account = pcall(json.decode, reply)
            if not (ok and account.uid) then
                announce("account: the reply has no uid")
                return
            end
            uid = account.uid
            purchases = math.tointeger(account.purchases) or 0
            announce(account_line())
            open_store()
        end)
    end)
    if not sent then announce("account: no account service set") end
end

-- Buys a gem pack; the line changes once the pay service verified it.
function M.buy()
    if not store_open then
        announce("shop: log in first")
        return
    end
    sdk:payPurchase(GEM_PACK, function(result)
        if result ~= "ok" then announce("shop: the purchase failed " .. result) end
    end)
end

return M
