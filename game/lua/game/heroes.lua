-- The hero carousel: five skeletal heroes on cards (the carousel prefab, laid out by the host's
-- EnhanceScrollView, turned by swipes and by itself), the centre hero named below, and the way into the
-- battlefield with that hero (a tap on the carousel or the Fight button).
local roster = require "game.roster"

local M = {}

local root, camera
local ui = {}
local centre

local function show_hero(number)
    centre = number
    local hero = roster[number]
    if hero == nil then
        ui.Name_Text.Value = "hero " .. tostring(number)
        ui.Line_Text.Value = ""
        return
    end
    ui.Name_Text.Value = hero.name
    ui.Name_Text.Color = CS.Color(hero.colour[1], hero.colour[2], hero.colour[3], 1)
    ui.Line_Text.Value = hero.line
    CS.Log.Current:Info("[heroes] centre " .. hero.name)
end

local function fight(nav)
    if centre then nav.go("battlefield", centre) end
end

-- The information panel about the centre hero; while it is open the carousel does not turn by itself.
local function info(open)
    local hero = roster[centre]
    ui.InfoPanel:SetActive(open)
    if open then
        ui.InfoName_Text.Value = hero and hero.name or ("hero " .. tostring(centre))
        ui.InfoText_Text.Value = hero and hero.story or ""
    end
    CS.EnhanceControl.GetInstance:OpenOrCloseInfoPanel(open)
end

function M.show(nav)
    local scene = CS.SceneManager.Current
    root = scene:Instantiate("prefabs/heroes.json", nil)
    -- The cards' sparkles are particles drawn in the interface, which needs a canvas drawn through a camera.
    camera = scene:Instantiate("prefabs/menu_camera.json", nil)
    local canvas = root:GetComponent("Canvas")
    canvas.Camera = camera:GetComponent("Camera")
    canvas.RenderMode = CS.CanvasRenderMode.Camera
    -- Over the background, under the texts and buttons: sparkles between the title and the cards, then the cards.
    local sparkles = scene:Instantiate("prefabs/menu_sparkles.json", root.Transform).Transform
    sparkles.SiblingIndex = 2
    sparkles.AnchoredPosition = CS.Vector2(0, 250)
    local carousel = scene:Instantiate("prefabs/hero_carousel.json", root.Transform)
    carousel.Transform.SiblingIndex = 3
    ui = {}
    CS.Util.RegisterComponents(root, "Text@Name&Line&InfoPanel/InfoName&InfoPanel/InfoText", ui)
    CS.Util.RegisterChild(root, "InfoPanel", ui)
    local actions = {
        Fight = function() fight(nav) end,
        Info = function() info(true) end,
        Close = function() info(false) end,
        Back = function() nav.back() end,
    }
    CS.Util.RegisterClick(root, "Fight;Info;InfoPanel/Close;Back", function(button) actions[button]() end)
    -- A tap that does not turn the carousel chooses the hero in the middle.
    CS.Util.AddClick(carousel, function() fight(nav) end, "Click")
    local control = CS.EnhanceControl.GetInstance
    control:SetCallback(show_hero, function(left, card, hero)
        CS.Log.Current:Info(string.format("[heroes] card %d (hero %d) in front, turning %s", card, hero, left and "left" or "right"))
    end)
    control:OnStart(false)
end

function M.hide()
    root:Destroy()
    camera:Destroy()
    root, camera, centre = nil, nil, nil
end

-- The hero in the middle now, by its number.
function M.centre()
    return centre
end

return M
