-- The login screen, shown after the update check: the account logs in to the account service, the
-- player may bind it to a social, game-services, Apple or game-center identity, and Play (or, once the
-- account has answered, a short countdown nobody interrupts) leads to the home screen.
local texts = require "game.texts"
local account = require "game.account"
local scheduler = require "boot.scheduler"
local stage = require "game.stage"

local M = {}

local COUNTDOWN_SECONDS = 3
local BUTTONS = "Bind/Facebook;Bind/Google;Bind/Apple;Bind/GameCenter;Bind/Unbind;Play"
local PLATFORMS = { Facebook = "facebook", Google = "google", Apple = "apple", GameCenter = "gamecenter" }
local PLATFORM_NAMES = { facebook = "Facebook", google = "Google", apple = "Apple ID", gamecenter = "Game Center" }
local OUTCOME_WORDS = {
    cancel = "cancelled",
    error = "did not work",
    empty = "answered nothing",
}

local root
local ui = {}
local nav_shown
-- Each showing of the screen has its own countdown; a job of an earlier showing ends when it sees a newer one.
local showing = 0
local countdown
-- Set once the player touches a sign-in button: from then on only Play leads on.
local stayed

-- The screen a development run asks for, if any ("game.startScreen"); the battlefield scene asks for the battle.
local function start_screen()
    if CS.SceneManager.Current.ActiveScene == "battlefield" then return "battlefield" end
    local start = CS.GameSettings.Get("startScreen")
    if start and start ~= "" then return start end
end

-- Into the game: the home screen at the bottom, then the development run's screen if it names one.
local function enter()
    local nav = nav_shown
    nav.reset("home")
    local start = start_screen()
    if start and start ~= "home" and start ~= "login" then nav.go(start) end
end

local function show_binding()
    local binding = account.binding()
    if binding == nil then
        ui.Binding_Text.Value = "Not bound: your progress stays on this device"
        ui.Unbind:SetActive(false)
        return
    end
    local platform = PLATFORM_NAMES[binding.platform] or binding.platform
    local line = "Bound to " .. platform
    if type(binding.name) == "string" and binding.name ~= "" then line = line .. " as " .. binding.name end
    if not account.can_unbind(binding.platform) then line = line .. "\n(revoked in the phone's settings)" end
    ui.Binding_Text.Value = line
    ui.Unbind:SetActive(account.can_unbind(binding.platform))
end

local function stop_countdown()
    countdown = nil
    ui.Hint_Text.Value = "Tap Play when you are ready"
end

-- Once the account has answered, the game goes on by itself unless the player stays to bind it.
local function start_countdown()
    if countdown or stayed or start_screen() == "login" then return end
    if start_screen() then
        enter()
        return
    end
    local mine = showing
    countdown = COUNTDOWN_SECONDS
    scheduler.every_frame(function(dt)
        if showing ~= mine or countdown == nil then return true end
        countdown = countdown - dt
        if countdown <= 0 then
            countdown = nil
            enter()
            return true
        end
        ui.Hint_Text.Value = string.format("Starting in %d...", math.ceil(countdown))
    end)
end

local function on_account(line)
    ui.Account_Text.Value = line
    if account.uid() then
        M.status("logged in")
        start_countdown()
    elseif line ~= "account: logging in" then
        M.status("not logged in")
        ui.Hint_Text.Value = "Tap Play to go on without an account"
        local start = start_screen()
        if start and start ~= "login" then enter() end
    end
end

local function signed_in(platform, outcome, _)
    local name = PLATFORM_NAMES[platform] or platform
    if outcome == "bound" then
        M.status(name .. " bound")
    else
        M.status(name .. " " .. (OUTCOME_WORDS[outcome] or outcome))
    end
    show_binding()
end

local function clicked(button)
    if button == "Play" then
        countdown = nil
        enter()
        return
    end
    stayed = true
    stop_countdown()
    if button == "Unbind" then
        account.unbind()
        M.status("unbound")
        show_binding()
        return
    end
    local platform = PLATFORMS[button]
    if platform == "apple" and not account.apple_supported() then
        M.status("Apple ID is not offered on this device")
        return
    end
    M.status("signing in with " .. PLATFORM_NAMES[platform] .. "...")
    account.sign_in(platform, signed_in)
end

function M.show(nav)
    nav_shown = nav
    showing = showing + 1
    countdown, stayed = nil, false
    root = stage.open("prefabs/login.json")
    ui = {}
    CS.Util.RegisterComponents(root, "Text@Panel/Title&Panel/Subtitle&Panel/Status&Panel/Account&Bind/Binding&Hint", ui)
    CS.Util.RegisterChild(root, "Bind/Unbind", ui)
    ui.Title_Text.Value = texts.title
    ui.Subtitle_Text.Value = texts.subtitle
    ui.Hint_Text.Value = ""
    CS.Util.RegisterClick(root, BUTTONS, clicked)
    show_binding()
    M.status("logging in...")
    account.watch(on_account)
end

function M.hide()
    showing = showing + 1
    countdown = nil
    account.watch(nil)
    root:Destroy()
    root = nil
end

function M.status(text)
    ui.Status_Text.Value = text
    CS.Log.Current:Info("[login] " .. text)
end

return M
