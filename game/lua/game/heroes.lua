-- The hero carousel: five skeletal heroes on cards (the carousel prefab, laid out by the host's
-- EnhanceScrollView, turned by swipes, by taps on the side cards and by itself), the centre hero named
-- below with an information panel about them, and the way into the battlefield with that hero (a tap on
-- the middle card or the Fight button).
local roster = require "game.roster"
local stage = require "game.stage"

local M = {}

-- Half the middle card's width, as a share of the screen's width (the carousel spans the screen).
local MIDDLE_CARD = 0.17
-- The pixels a tap to the side counts as, for the way the carousel reports having turned.
local SIDE_TAP = 100

local root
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
    -- The cards' sparkles are particles drawn in the interface, which needs a canvas drawn through a
    -- camera: the stage's.
    root = stage.open("prefabs/heroes.json")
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
    -- A tap (a touch that does not drag) on the middle card chooses its hero; one to either side turns the
    -- carousel by a card that way, as a short swipe would: from where it is, reporting the way it turned.
    CS.Util.AddClick(carousel, function(_, data)
        -- Measured from the middle of the carousel's own rectangle (its pivot), as a share of its width, so
        -- that it holds inside a fitted column as on a phone.
        local rect = carousel.Transform
        local _, at = CS.RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, data.Position)
        local from_middle = at.X / rect.SizeDelta.X
        if math.abs(from_middle) <= MIDDLE_CARD then
            fight(nav)
            return
        end
        local view = CS.EnhanceScrollView.GetInstance
        view.beginDragHorizontalValue = view.curHorizontalValue
        if from_middle < 0 then
            view.deltaX = SIDE_TAP
            view:RotateToRight()
        else
            view.deltaX = -SIDE_TAP
            view:RotateToLeft(false)
        end
    end, "Click")
    local control = CS.EnhanceControl.GetInstance
    control:SetCallback(show_hero, function(left, card, hero)
        CS.Log.Current:Info(string.format("[heroes] card %d (hero %d) in front, turning %s", card, hero, left and "left" or "right"))
    end)
    control:OnStart(false)
end

function M.hide()
    root:Destroy()
    root, centre = nil, nil
end

-- The hero in the middle now, by its number.
function M.centre()
    return centre
end

return M
