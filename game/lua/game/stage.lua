-- The stage every screen is shown on: one camera that draws the screens' canvases, fitted to the
-- window's shape by the host's canvas adjustor (a centred 9:16 column between masks on wider screens,
-- the notch left free on tall iPhones). A window that changes shape is fitted again on the next frame.
local scheduler = require "boot.scheduler"

local M = {}

local root, camera, adjustor
local fitted_width, fitted_height

local function fit()
    local screen = CS.ScreenInfo.Current
    fitted_width, fitted_height = screen.Width, screen.Height
    if adjustor then
        -- The old fitting goes whole: canvases match the width again, the masks are hidden.
        adjustor:restoreViewPort()
        adjustor:Destroy()
        root.Transform:Find("MaskLayer/imgBgMask_L").SceneObject:SetActive(false)
        root.Transform:Find("MaskLayer/imgBgMask_R").SceneObject:SetActive(false)
    end
    adjustor = root:AddComponent("CanvasAdjustor")
    CS.Log.Current:Info(string.format("[stage] %dx%d: %s", fitted_width, fitted_height, M.shape()))
end

function M.start()
    if root then return end
    root = CS.SceneManager.Current:Instantiate("prefabs/stage.json", nil)
    camera = root.Transform:Find("Camera").SceneObject:GetComponent("Camera")
    fit()
    scheduler.every_frame(function()
        local screen = CS.ScreenInfo.Current
        if screen.Width ~= fitted_width or screen.Height ~= fitted_height then fit() end
    end)
end

-- The stage's own object, which lives as long as the game.
function M.object()
    return root
end

-- Instantiates a screen's prefab on the stage: its canvas drawn through the stage's camera and fitted.
function M.open(prefab)
    local screen = CS.SceneManager.Current:Instantiate(prefab, root.Transform)
    local canvas = screen:GetComponent("Canvas")
    canvas.Camera = camera
    canvas.RenderMode = CS.CanvasRenderMode.Camera
    -- Canvases made after the fitting match the column's height too.
    adjustor:applyPadViewPort()
    return screen
end

-- How the window is fitted, in words: "column" (wider than 9:16), "narrow" (taller) or "9:16".
function M.shape()
    if adjustor.m_bPad then return "column between masks" end
    if adjustor.isApplySafeViewPort then return "narrow, full width" end
    return "9:16"
end

return M
