-- The battlefield: zombies walk the loops authored in the scene as waypoint polygons (WaypointNav2D),
-- passing tiles whose covers lift over them while the tile's gate is closed, and the hero goes through
-- its animator's states; its clip events come back here through the event relay.
local scheduler = require "boot.scheduler"

local M = {}

local DIRECTIONS = { "Left", "Up", "Down", "UpLeft", "DownLeft" }
local HERO_STATES = { { 0, "Idle" }, { 1, "Run" }, { 8, "BeHit" }, { 1, "Run" } }

local function animations(folder)
    local list = {}
    for _, direction in ipairs(DIRECTIONS) do
        list[#list + 1] = CS.SpriteAnimation.Load("anim/battle/" .. folder .. "/" .. direction .. ".anim.json")
    end
    return list
end

-- The walker's waypoint table from the polygon's corners and the per-corner numbers, starting at `first`.
local function waypoints(path, first)
    local polygon = path.polygonCollider2D
    local corners = polygon:GetPath(0)
    local count = polygon:GetTotalPointCount()
    local list = {}
    for k = 0, count - 1 do
        local i = (k + first) % count
        local corner = corners[i]
        list[#list + 1] = { corner.X, corner.Y, path.arrDepth[i], path.arrTileId[i], path.arrFollowVisible[i] }
    end
    return list
end

local function tiles()
    local canvas = CS.SceneObject.Find("MapCanvas").Transform
    local gates = CS.SceneObject.Find("Gates").Transform
    return {
        [1] = { canvas:Find("House").SceneObject, gates:Find("HouseGate").SceneObject },
        [2] = { canvas:Find("Tree").SceneObject, gates:Find("TreeGate").SceneObject },
    }
end

local function walker(name, path, first, map, zombieAnims, followAnims)
    local go = CS.SceneObject(name .. "_0")
    go.Transform:SetParent(map.Transform, false)
    local nav = go:AddComponent("ZombieNav")
    nav:setWaypoints(waypoints(path, first))
    nav:setDicTransTile(tiles())
    for _, animation in ipairs(zombieAnims) do nav:setSpriAnimations(animation) end
    if path.bAddFollow then
        for _, animation in ipairs(followAnims) do nav:setSpriFollowAnimations(animation) end
    end
    nav:setSpriSpeed(path.spriAniSpeed)
    nav:show()
    return nav
end

local function hero(status)
    local go = CS.SceneObject.Find("Map").Transform:Find("Hero").SceneObject
    local animator = go:GetComponent("Animator")
    local state = "Idle"
    local function said(event)
        return function() status(state .. " | event " .. event) end
    end
    go:GetComponent("HeroAnimtionEvent"):SetAnimCallback(said("EffectStart"), said("EffectEnd"), said("AnimationOver"))
    local step, clock = 0, 0
    scheduler.every_frame(function(dt)
        clock = clock + dt
        if clock < 2 then return false end
        clock = 0
        step = step + 1
        if step > #HERO_STATES then
            state = "Dead"
            CS.UnitAnimExtention.FightSoldierPlayDead(animator, 0)
            status("Dead")
            return true
        end
        local index
        index, state = HERO_STATES[step][1], HERO_STATES[step][2]
        CS.UnitAnimExtention.FightPlayAni(animator, index, false)
        status(state)
        return false
    end)
end

function M.start()
    -- The update check is over; the field shows without its loading screen.
    CS.SceneObject.Find("LoadingPanel"):SetActive(false)
    local label = CS.SceneObject.Find("MapCanvas").Transform:Find("Status").SceneObject:GetComponent("Text")
    local function status(text) label.Value = "hero: " .. text end
    local map = CS.SceneObject.Find("Map")
    local zombieAnims, followAnims = animations("zombie"), animations("follow")
    local paths = {}
    for _, name in ipairs({ "Path1", "Path2", "Path3" }) do
        paths[name] = map.Transform:Find(name).SceneObject:GetComponent("WaypointNav2D")
    end
    walker("Walker1", paths.Path1, 0, map, zombieAnims, followAnims)
    walker("Walker2", paths.Path1, 2, map, zombieAnims, followAnims)
    walker("Walker3", paths.Path2, 0, map, zombieAnims, followAnims)
    walker("Guard", paths.Path3, 0, map, zombieAnims, followAnims)
    hero(status)
    status("Idle")
end

return M
