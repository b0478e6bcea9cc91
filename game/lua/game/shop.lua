-- The gem shop: three packs priced by the store, bought through the store and verified by the pay
-- service before their gems count; a rewarded ad that earns coins. The gems and coins show at the top.
local account = require "game.account"
local ads = require "game.ads"
local stage = require "game.stage"

local M = {}

local BUTTONS = "Packs/Pack7/Buy7;Packs/Pack8/Buy8;Packs/Pack9/Buy9;Ad;Back"

local root
local ui = {}

local function show_wallet()
    ui.Gems_Text.Value = tostring(account.gems())
    ui.Coins_Text.Value = tostring(account.coins())
end

local function show_prices()
    for _, pack in ipairs(account.PACKS) do
        local label = ui["Buy" .. pack.id].Transform:Find("Label").SceneObject:GetComponent("Text")
        label.Value = account.price(pack.id) or "..."
    end
end

local function name_of(id)
    for _, pack in ipairs(account.PACKS) do
        if pack.id == id then return pack.name end
    end
    return "product " .. id
end

-- What the account says about the store and the purchases while the shop is up.
local function on_shop(event, detail)
    if event == "prices" then
        show_prices()
    elseif event == "paid" then
        M.status("paid: the pay service checks the receipt...")
    elseif event == "granted" then
        M.status(name_of(detail) .. " added to your gems")
        show_wallet()
    elseif event == "failed" then
        M.status("the purchase did not go through " .. detail)
    end
end

local function on_ad(line)
    if line == "ad: Reward" then
        M.status(string.format("+%d coins for watching", ads.REWARD_COINS))
        show_wallet()
    elseif line == "ad: Failed" or line == "ad: FailedToDisplay" then
        M.status("no ad right now, try again soon")
    end
    CS.Log.Current:Info("[shop] " .. line)
end

local function clicked(nav, button)
    if button == "Back" then
        nav.back()
    elseif button == "Ad" then
        M.status("loading an ad...")
        ads.watch(on_ad)
    else
        local id = string.match(button, "^Buy(%d+)$")
        if id then
            M.status("buying " .. name_of(id) .. "...")
            account.buy(id)
        end
    end
end

function M.show(nav)
    root = stage.open("prefabs/shop.json")
    ui = {}
    CS.Util.RegisterComponents(root, "Text@Panel/Title&Panel/Status&Wallet/Gems&Wallet/Coins", ui)
    CS.Util.RegisterChild(root, "Packs/Pack7/Buy7;Packs/Pack8/Buy8;Packs/Pack9/Buy9", ui)
    CS.Util.RegisterClick(root, BUTTONS, function(button) clicked(nav, button) end)
    account.watch_shop(on_shop)
    show_wallet()
    show_prices()
    M.status(account.uid() and "Gems come once the payment is checked" or "log in to buy gems")
end

function M.hide()
    account.watch_shop(nil)
    ads.unwatch()
    root:Destroy()
    root = nil
end

function M.status(text)
    ui.Status_Text.Value = text
    CS.Log.Current:Info("[shop] " .. text)
end

return M
