-- The session's account through the host's service manager (on its own object, made on first use): the
-- account login, the identities bound to it, the gem shop and the events the game reports. The account
-- service keeps the account's verified purchases, so the gems come from its login reply; coins won by
-- watching ads are kept on the device.
local json = require "rapidjson"
local scheduler = require "boot.scheduler"

local M = {}

local SERVER_CODE = "1"
local WALLET_LIMIT = 16384
local COINS_KEY = "game.coins"
local BINDING_KEY = "game.binding"

-- The gem packs of the shop: product number, id in the stores, gems granted.
M.PACKS = {
    { id = "7", store = "gems100", gems = 100, name = "Pouch of gems" },
    { id = "8", store = "gems550", gems = 550, name = "Chest of gems" },
    { id = "9", store = "gems1200", gems = 1200, name = "Vault of gems" },
}
local GEM_PACK = "7"

local sdk
local uid
-- The account service's address, from its login reply.
local http_uri
-- The login's session id: it names the account to the account service's wallet; never logged or shown.
local session
local purchases = 0
local gems = 0
local prices = {}
local store_open = false
local line = "account: logging in"
local watcher
local on_shop = function() end
local on_game_center

local function pack(id)
    for _, p in ipairs(M.PACKS) do
        if p.id == id then return p end
    end
end

local function store()
    return CS.KeyValueStore.Current
end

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

-- The shop hands its refresh (or nil when it goes); it hears of prices, purchases and their results.
function M.watch_shop(on_change)
    on_shop = on_change or function() end
end

function M.uid()
    return uid
end

function M.gems()
    return gems
end

function M.coins()
    return store():GetInt(COINS_KEY, 0)
end

-- The store's price text of a pack ("$4.99"), or nil until the store has listed its products.
function M.price(id)
    return prices[id]
end

-- The account line as it stands.
function M.line()
    return line
end

local function account_line()
    return string.format("account %s, %d gem packs bought", tostring(uid), purchases)
end

-- Gems of the purchases the account service granted, by store product id.
local function gems_of(granted)
    local total = 0
    for _, p in ipairs(M.PACKS) do
        total = total + (math.tointeger(granted and granted[p.store]) or 0) * p.gems
    end
    return total
end

-- "7-$0.99_8-$4.99_" → { ["7"] = "$0.99", ["8"] = "$4.99" }
local function read_prices(list)
    for id, price in string.gmatch(list, "([^_%-]+)%-([^_]*)_") do
        prices[id] = price
    end
end

-- Asks the account service what the account holds now; done(true) once the gems are the service's,
-- done(false) when it did not answer (the counts stay as they were).
local function refresh_wallet(done)
    if not (http_uri and session) then
        done(false)
        return
    end
    -- The service answers the account of the session named in the header (never in the address).
    local request = CS.WebRequest.Get(http_uri .. "wallet.do", WALLET_LIMIT, "sid", session)
    scheduler.every_frame(function()
        if not request.IsDone then return false end
        local ok, wallet = false, nil
        if not (request.IsNetworkError or request.IsHttpError) then ok, wallet = pcall(json.decode, request.Text) end
        request:Dispose()
        local fresh = ok and type(wallet) == "table" and type(wallet.products) == "table"
        if fresh then
            purchases = math.tointeger(wallet.purchases) or purchases
            gems = gems_of(wallet.products)
        end
        done(fresh)
        return true
    end)
end

-- Purchases verified before the store listed its prices (a receipt stored by an earlier run) are
-- reported once the prices are known.
local unreported = {}

local function report_purchase(bought)
    if prices[bought.id] == nil then
        unreported[#unreported + 1] = bought
        return
    end
    sdk:sendPurchaseEvent(tonumber((string.gsub(prices[bought.id], "[^%d%.]", ""))) or 0, bought.gems)
end

-- The store opens once: verified purchases (also ones stored from an earlier run) add their gems.
local function open_store()
    if store_open then return end
    store_open = true
    sdk:setSwitchPurchase(function(product)
        local granted = pack(product)
        if granted then report_purchase(granted) end
        CS.Log.Current:Info("[shop] granted product " .. product)
        -- The service's own count, so that an order it had granted before (its answer lost when the
        -- game stopped) is not counted twice here.
        refresh_wallet(function(fresh)
            if not fresh then
                purchases = purchases + 1
                if granted then gems = gems + granted.gems end
            end
            CS.Log.Current:Info(string.format("[shop] %d gems, %d purchases%s", gems, purchases, fresh and "" or " (counted here)"))
            announce(account_line())
            on_shop("granted", product)
        end)
    end)
    sdk:setHideUIFun(function() on_shop("verified") end)
    local products = {}
    for _, p in ipairs(M.PACKS) do products[math.tointeger(tonumber(p.id))] = p.store .. "_0" end
    sdk:initPay(products, function(list)
        CS.Log.Current:Info("[shop] " .. list)
        read_prices(list)
        local waiting = unreported
        unreported = {}
        for _, p in ipairs(waiting) do report_purchase(p) end
        on_shop("prices")
    end, "", "", function() end)
end

local function logged_in(reply)
    if reply == "sdkConnectError" then
        announce("account: no answer from the account service")
        return
    end
    local ok, account = pcall(json.decode, reply)
    if not (ok and type(account) == "table" and account.uid) then
        announce("account: the reply has no uid")
        return
    end
    uid = account.uid
    http_uri = type(account.httpURI) == "string" and account.httpURI or nil
    session = type(account.sid) == "string" and account.sid or nil
    purchases = math.tointeger(account.purchases) or 0
    gems = gems_of(account.products)
    sdk:firebaseSetUserID(tostring(uid))
    -- The attribution service has just started with this login; the analytics one may not be ready yet.
    sdk:sendEvent("login")
    announce(account_line())
    open_store()
    if on_game_center then
        local heard = on_game_center
        on_game_center = nil
        heard("gamecenter", tostring(uid))
    end
end

function M.login(hot_version)
    if sdk == nil then
        sdk = CS.SceneObject.New("Sdk"):AddComponent("SdkManager")
    end
    sdk:Init(SERVER_CODE, hot_version)
    local sent = pcall(function() sdk:Login(logged_in) end)
    if not sent then announce("account: no account service set") end
end

-- Buys a pack (the network screen's button buys the smallest); the gems come once the pay service verified it.
function M.buy(id)
    id = id or GEM_PACK
    if not store_open then
        announce("shop: log in first")
        on_shop("failed", "log in first")
        return
    end
    sdk:payPurchase(id, function(result)
        if result ~= "ok" then
            announce("shop: the purchase failed " .. result)
            on_shop("failed", result)
        else
            on_shop("paid", id)
        end
    end)
end

-- Coins a watched ad earned, kept on the device.
function M.add_coins(count)
    local s = store()
    s:SetInt(COINS_KEY, M.coins() + count)
    s:Save()
    if sdk then
        sdk:sendEvent("ad_reward")
        sdk:sendFBEvent("ad_reward")
    end
end

-- An event of the player's way through the game (a screen shown), for the analytics service.
function M.report(event)
    if sdk then sdk:sendFBEvent(event) end
end

-- The identity bound to the account: { platform = "facebook", name = "…" (may be empty) }, or nil.
function M.binding()
    local text = store():GetString(BINDING_KEY, "")
    if text == "" then return nil end
    local ok, binding = pcall(json.decode, text)
    return ok and type(binding) == "table" and binding or nil
end

local function keep_binding(binding)
    local s = store()
    if binding then s:SetString(BINDING_KEY, json.encode(binding)) else s:DeleteKey(BINDING_KEY) end
    s:Save()
end

local STATUS_WORDS = { error = true, cancel = true, empty = true, [""] = true }

-- Signs in with a platform and binds its identity to the account. on_result(platform, outcome, name):
-- outcome is "bound", or the platform's status word. The game center logs in to the account service
-- again; its outcome is that login's.
function M.sign_in(platform, on_result)
    if sdk == nil then
        on_result(platform, "error", "")
        return
    end
    if platform == "gamecenter" then
        on_game_center = function(_, account_id)
            keep_binding({ platform = platform, name = "account " .. account_id })
            on_result(platform, "bound", "account " .. account_id)
        end
    end
    sdk:thirdLogin(platform, function(from, id, name)
        if STATUS_WORDS[id] then
            on_result(from, id == "" and "error" or id, "")
            return
        end
        -- Only the display name is kept with the binding, not the e-mail address or the platform's id.
        keep_binding({ platform = from, name = name })
        on_result(from, "bound", name)
    end)
end

-- Whether the platform lets the game sign out of it; the others stay bound until the player revokes
-- the game in the phone's settings.
function M.can_unbind(platform)
    return platform == "facebook" or platform == "google"
end

function M.unbind()
    local binding = M.binding()
    if binding == nil or not M.can_unbind(binding.platform) then return end
    if sdk then sdk:unbindAccount(binding.platform) end
    keep_binding(nil)
end

function M.apple_supported()
    return sdk ~= nil and sdk:isSupportSignInWidthApple()
end

return M
