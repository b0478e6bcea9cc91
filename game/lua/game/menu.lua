-- The network screen: built from the menu prefab, wired with the host's click registration (throttled),
-- with a scroll view listing every message the server sends, a purchase and a rewarded ad.
local texts = require "game.texts"
local connection = require "game.connection"
local protocol = require "game.protocol"
local account = require "game.account"
local ads = require "game.ads"
local stage = require "game.stage"

local M = {}

local ROW_HEIGHT = 44
local BUTTONS = "Buttons/Connect;Buttons/Send;Buttons/Compressed;Buttons/News;Buttons/Disconnect;Buttons/Buy;Buttons/Ad;Back"

local ui = {}
local rows = 0
local sent = 0
local root

local function actions(nav)
    return {
        Connect = function()
            connection.connect("Player")
        end,
        Send = function()
            sent = sent + 1
            connection.send(protocol.CHAT, "hello #" .. sent)
        end,
        Compressed = function()
            sent = sent + 1
            connection.send(protocol.COMPRESSED_ECHO, string.rep("compress me " .. sent .. " ", 20))
        end,
        News = function()
            connection.send(protocol.NEWS_REQUEST, "3")
        end,
        Disconnect = function()
            connection.close()
        end,
        Buy = function()
            account.buy()
        end,
        Ad = function()
            ads.watch(M.status)
        end,
        Back = function()
            nav.back()
        end,
    }
end

function M.show(nav)
    -- Drawn through the stage's camera, so that the sparkles inside it show.
    root = stage.open("prefabs/menu.json")
    -- Behind the title, over the background.
    CS.SceneManager.Current:Instantiate("prefabs/menu_sparkles.json", root.Transform).Transform.SiblingIndex = 2
    ui, rows = {}, 0
    CS.Util.RegisterComponents(root, "Text@Panel/Title&Panel/Subtitle&Panel/Status&Panel/News&Panel/Account", ui)
    CS.Util.RegisterChild(root, "Messages/Viewport/Content", ui)
    ui.Title_Text.Value = texts.title
    ui.Subtitle_Text.Value = texts.subtitle
    ui.News_Text.Value = texts.news or ""
    local on_click = actions(nav)
    CS.Util.RegisterClick(root, BUTTONS, function(button)
        local action = on_click[button]
        if action then action() end
    end)
    connection.listen(M.status, M.add_message)
    account.watch(M.account)
    M.root = root
    M.status("ready: press Connect")
end

function M.hide()
    connection.listen(function() end, function() end)
    account.watch(nil)
    ads.unwatch()
    root:Destroy()
    root, M.root = nil, nil
end

local function show(label, text)
    label.Value = text
    CS.Log.Current:Info("[menu] " .. text)
end

function M.status(text)
    show(ui.Status_Text, text)
end

function M.account(text)
    show(ui.Account_Text, text)
end

function M.add_message(proto, flags, body)
    local content = ui.Content
    local row = CS.SceneManager.Current:Instantiate("prefabs/message_row.json", content.Transform)
    local shown = #body > 48 and (body:sub(1, 45) .. "...") or body
    row:GetComponent("Text").Value = string.format("%d [%s] %s", proto, table.concat(flags, ","), shown)
    local rect = row.Transform
    rect.AnchoredPosition = CS.Vector2(0, -rows * ROW_HEIGHT)
    rows = rows + 1
    local size = content.Transform.SizeDelta
    content.Transform.SizeDelta = CS.Vector2(size.X, rows * ROW_HEIGHT)
end

function M.message_count()
    return rows
end

return M
