-- The main menu: built from the menu prefab, wired with the host's click registration (throttled),
-- with a scroll view listing every message the server sends.
local M = {}

local ROW_HEIGHT = 44
local BUTTONS = "Buttons/Connect;Buttons/Send;Buttons/Compressed;Buttons/News;Buttons/Disconnect;Buttons/Buy;Buttons/Ad"

local ui = {}
local rows = 0

function M.build(texts, on_click)
    local root = CS.SceneManager.Current:Instantiate("prefabs/menu.json", nil)
    -- The menu draws through a camera of its own, so that the sparkles inside it show; the loading
    -- screen, drawn straight onto the screen over every camera, has done its work and goes.
    local canvas = root:GetComponent("Canvas")
    canvas.Camera = CS.SceneManager.Current:Instantiate("prefabs/menu_camera.json", nil):GetComponent("Camera")
    canvas.RenderMode = CS.CanvasRenderMode.Camera
    -- Behind the title, over the background.
    CS.SceneManager.Current:Instantiate("prefabs/menu_sparkles.json", root.Transform).Transform.SiblingIndex = 2
    local loading = CS.SceneObject.Find("LoadingPanel")
    if loading then loading:SetActive(false) end
    CS.Util.isDoClickDetection(true)
    CS.Util.RegisterComponents(root, "Text@Panel/Title&Panel/Subtitle&Panel/Status&Panel/News&Panel/Account", ui)
    CS.Util.RegisterChild(root, "Messages/Viewport/Content", ui)
    ui.Title_Text.Value = texts.title
    ui.Subtitle_Text.Value = texts.subtitle
    ui.News_Text.Value = texts.news or ""
    CS.Util.RegisterClick(root, BUTTONS, on_click)
    -- A jerk of the device (J in the desktop window) is the developer's gesture for the debug read-out.
    root:AddComponent("OpenGMControl"):SetAction(function()
        M.status(string.format("debug: %d messages, frame %d", rows, CS.FrameTime.Current.FrameCount))
    end)
    M.root = root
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
