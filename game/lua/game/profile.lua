-- The profile screen: the player's name (typed emoji are refused), hero class, stage on the map, the
-- map to pinch and pages of lists to swipe, and the switches for sound, music and the frame-rate
-- read-out. The name, class, stage and switches are kept across restarts.
local stage = require "game.stage"
local prefs = require "game.prefs"
local sound = require "game.sound"
local overlay = require "game.overlay"

local M = {}

local CLASSES = {
    { name = "Knight", colour = CS.Color(0.898, 0.325, 0.294, 1) },
    { name = "Archer", colour = CS.Color(0.180, 0.627, 0.263, 1) },
    { name = "Mage", colour = CS.Color(0.537, 0.341, 0.898, 1) },
}
local STAGES = { "Green Gate", "Old Mill", "Dark Wood", "Bone Bridge", "Zombie Keep" }
local PAGES = {
    { title = "Quests", rows = { "Clear the Green Gate", "Find the miller", "Light the watchtower", "Bring three herbs", "Guard the bridge", "Count the graves", "Ring the old bell", "Follow the crows", "Open the keep" } },
    { title = "Friends", rows = { "Mira, archer, stage 4", "Tobin, knight, stage 2", "Ysolde, mage, stage 5", "Pell, archer, stage 1", "Garrick, knight, stage 3", "Wren, mage, stage 2", "Odo, knight, stage 1" } },
    { title = "Records", rows = { "Most kills: 42", "Longest run: 6 min", "Hits taken: 17", "Gems found: 120", "Best stage: 3", "Zombies met: 311", "Bridges crossed: 9" } },
}
local ROW_HEIGHT = 40
local ZOOM = { min = 0.3, max = 1.0 }
-- The map's ground, in tiles of its texture.
local MAP_TILES = 10
local SWITCHES = "Switches/Sounds;Switches/Music;Switches/Fps"

local root
local ui = {}
local saved_name

local function status(text)
    ui.Status_Text.Value = text
    CS.Log.Current:Info("[profile] " .. text)
end

local function show_name(name)
    ui.Name_Text.Value = name
    local first = name:match("^[%z\1-\127\194-\244][\128-\191]*") or "?"
    ui.Initial_Text.Value = first:upper()
end

-- The card's name follows the field as it is typed; a name is kept once the field is left.
local function keep_name()
    local typed = ui.Name_Text.Value:match("^%s*(.-)%s*$")
    if typed == "" then
        show_name(saved_name)
        return
    end
    if typed == saved_name then return end
    saved_name = typed
    prefs.set_name(typed)
    show_name(typed)
    status("name kept: " .. typed)
end

local function show_stage(index)
    ui.StageLine_BoldTextEffect:SetText(string.format("Stage <b>%d</b> of %d: <b>%s</b>", index, #STAGES, STAGES[index]))
    ui.Progress_ProgressBar:SetPercent(index, #STAGES)
    ui.Percent_Text.Value = string.format("%d%%", math.floor(index * 100 / #STAGES + 0.5))
    -- The star stands on the stage's marker of the map.
    local marker = ui.Content.Transform:Find("Stage" .. index)
    local at = marker.AnchoredPosition
    ui.You.Transform.AnchoredPosition = CS.Vector2(at.X, at.Y + 48)
end

local function choose_class(index)
    local class = CLASSES[index]
    ui.Avatar_Image.Color = class.colour
end

local function fill_pages()
    for p, page in ipairs(PAGES) do
        local content = root.Transform:Find(string.format("Pages/Viewport/Content/Page%d/List/Viewport/Content", p))
        for i, line in ipairs(page.rows) do
            local row = CS.SceneManager.Current:Instantiate("prefabs/message_row.json", content)
            row:GetComponent("Text").Value = line
            row.Transform.AnchoredPosition = CS.Vector2(8, -(i - 1) * ROW_HEIGHT)
        end
        content.SizeDelta = CS.Vector2(0, #page.rows * ROW_HEIGHT)
    end
end

-- The page view rests on a whole page after each swipe.
local function settle_page()
    local position = ui.Pages_NewScrollRect.HorizontalNormalizedPosition
    local index = math.floor(position * (#PAGES - 1) + 0.5) + 1
    index = math.max(1, math.min(#PAGES, index))
    ui.Pages_NewScrollRect.HorizontalNormalizedPosition = (index - 1) / (#PAGES - 1)
    ui.PageLine_Text.Value = string.format("%s, page %d of %d", PAGES[index].title, index, #PAGES)
end

local SWITCH_ACTIONS = {
    Sounds = function(on)
        prefs.set_switch("sounds", on)
        sound.set_effects(on)
        return "sounds " .. (on and "on" or "off")
    end,
    Music = function(on)
        prefs.set_switch("music", on)
        sound.set_music(on)
        return "music " .. (on and "on" or "off")
    end,
    Fps = function(on)
        overlay.set_fps(on)
        return "frame rate " .. (on and "shown" or "hidden")
    end,
}

function M.show(nav)
    root = stage.open("prefabs/profile.json")
    ui = {}
    CS.Util.RegisterComponents(root, "Text@Card/Name&Card/Avatar/Initial&Card/Percent&PageLine&Status;Image@Card/Avatar;"
        .. "BoldTextEffect@Header/Title&Card/StageLine;ProgressBar@Card/Progress;RadioButtonGroup@ClassRow/Choices;"
        .. "Stepper@StageRow/Stepper;JScrollRect@Map;NewScrollRect@Pages;InputFieldPlaceHolderControl@NameRow/Field;"
        .. "Toggle@Switches/Sounds&Switches/Music&Switches/Fps", ui)
    CS.Util.RegisterChild(root, "Map/Viewport/Content;Map/Viewport/Content/You;NameRow/Field", ui)
    ui.Title_BoldTextEffect:SetText("Your <b>Profile</b>")

    saved_name = prefs.name()
    show_name(saved_name)
    local placeholder = ui.Field_InputFieldPlaceHolderControl
    CS.Util.AddClick(ui.Field, function() placeholder:onSelected() end, "Select")
    CS.Util.AddClick(ui.Field, function()
        placeholder:onDeselected()
        keep_name()
    end, "Deselect")

    local classes = ui.Choices_RadioButtonGroup
    classes:Init(function(index)
        choose_class(index)
        prefs.set_number("class", index)
        status("class: " .. CLASSES[index].name)
    end)
    classes:OnSelect(prefs.number("class", #CLASSES))

    local stepper = ui.Stepper_Stepper
    stepper:Init(function(index)
        show_stage(index)
        prefs.set_number("stage", index)
    end)
    stepper:SetTotalValue(prefs.number("stage", #STAGES), #STAGES)

    ui.Content:GetComponent("TiledImage"):SetWidthAndHeightMultiple(MAP_TILES, MAP_TILES)
    ui.Map_JScrollRect.minScale = ZOOM.min
    ui.Map_JScrollRect.maxScale = ZOOM.max
    fill_pages()
    ui.Pages_NewScrollRect:SetBeginDragCallback(function() ui.PageLine_Text.Value = "swiping..." end)
    ui.Pages_NewScrollRect:SetEndDragCallback(settle_page)
    settle_page()

    ui.Sounds_Toggle.IsOn = prefs.switch("sounds")
    ui.Music_Toggle.IsOn = sound.music_on()
    ui.Fps_Toggle.IsOn = overlay.fps_shown()
    CS.Util.RegisterToggleClick(root, SWITCHES, function(name)
        status(SWITCH_ACTIONS[name](ui[name .. "_Toggle"].IsOn))
    end)
    CS.Util.RegisterClick(root, "Header/Back", function() nav.back() end)
    M.root = root
    status("ready")
end

function M.hide()
    -- A name typed but not yet left is kept too.
    keep_name()
    root:Destroy()
    root, M.root = nil, nil
end

M.status = status

return M
