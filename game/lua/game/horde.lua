-- The battlefield's zombies: each walks a loop authored in the field as a waypoint polygon
-- (WaypointNav2D), passing tiles whose covers lift over it while the tile's gate is closed. A hit plays
-- its hit animation; the third one fells it where it stands, and a fresh zombie takes its place at the
-- start of its path a little later.
local M = {}

M.HITS_TO_FALL = 3
local HIT_SECONDS = 0.35
local FALLEN_SECONDS = 2.0
local RESPAWN_SECONDS = 3.0

local WALKS = { "Left", "Up", "Down", "UpLeft", "DownLeft" }
local HIT = "Animation_Hit"
local FALL = "Animation_Dead"

local function animations(folder, names)
    local list = {}
    for _, name in ipairs(names) do
        list[#list + 1] = CS.SpriteAnimation.Load("anim/battle/" .. folder .. "/" .. name .. ".anim.json")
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

local Horde = {}
Horde.__index = Horde

-- field: the battlefield's root object; after(seconds, fn): the screen's game-time timer.
function M.new(field, after)
    local t = field.Transform
    local canvas = t:Find("MapCanvas")
    local gates = t:Find("Gates")
    return setmetatable({
        map = t:Find("Map"),
        after = after,
        tiles = {
            [1] = { canvas:Find("House").SceneObject, gates:Find("HouseGate").SceneObject },
            [2] = { canvas:Find("Tree").SceneObject, gates:Find("TreeGate").SceneObject },
        },
        walks = animations("zombie", WALKS),
        extras = animations("zombie", { "Hit", "Dead" }),
        follows = animations("follow", WALKS),
        zombies = {},
    }, Horde)
end

function Horde:path(name)
    return self.map:Find(name).SceneObject:GetComponent("WaypointNav2D")
end

-- Sets a zombie walking its beat: beat = { name, path (WaypointNav2D), first (the waypoint it starts on) }.
function Horde:spawn(beat)
    local go = CS.SceneManager.Current:Instantiate("prefabs/zombie.json", self.map)
    -- The walker reads the zombie's z from its name when it is added.
    go.Name = beat.name .. "_0"
    local nav = go:AddComponent("ZombieNav")
    local path = beat.path
    nav:setWaypoints(waypoints(path, beat.first))
    nav:setDicTransTile(self.tiles)
    -- The first animation is the one a standing zombie loops: the walks come first.
    for _, animation in ipairs(self.walks) do nav:setSpriAnimations(animation) end
    for _, animation in ipairs(self.extras) do nav:setSpriAnimations(animation) end
    if path.bAddFollow then
        for _, animation in ipairs(self.follows) do nav:setSpriFollowAnimations(animation) end
    end
    nav:setSpriSpeed(path.spriAniSpeed)
    nav:show()
    local zombie = { go = go, nav = nav, animator = go:GetComponent("SpriteAnimator"), beat = beat, hits = 0 }
    self.zombies[go] = zombie
    return zombie
end

-- The standing zombie under a screen position, seen through the field's camera, or nil.
function Horde:at(camera, position)
    local ray = CS.Ray(camera:ScreenToWorldPoint(position, -100), CS.Vector3(0, 0, 1))
    local hit, info = CS.PhysicsExtend.Raycast(ray)
    if not hit then return nil end
    local zombie = self.zombies[info.Collider.SceneObject]
    if zombie and zombie.hits < M.HITS_TO_FALL then return zombie end
    return nil
end

-- The zombie's walk animation comes back after its hit, unless a new leg has already started one.
function Horde:recover(zombie, walk)
    if zombie.hits >= M.HITS_TO_FALL then return end
    local current = zombie.animator.currentAnimation
    if current and current.Name == HIT then zombie.animator:play(walk, false, false) end
end

-- The zombie falls where it stands: its walker goes (the leg under way ends without finishing), the fall
-- plays once and stays; then the body goes and a new zombie comes.
function Horde:fell(zombie)
    local nav = zombie.nav
    nav.m_bShow = false
    nav:Destroy()
    -- The body lies under the living: taps pass it by.
    zombie.go:GetComponent("BoxCollider").Enabled = false
    local follower = zombie.go.Transform:Find("follow")
    if follower then follower.SceneObject:SetActive(false) end
    zombie.animator:play(FALL, true, false)
    CS.Log.Current:Info("[battle] " .. zombie.go.Name .. " falls")
    self.after(FALLEN_SECONDS, function()
        self.zombies[zombie.go] = nil
        zombie.go:Destroy()
    end)
    self.after(RESPAWN_SECONDS, function() self:spawn(zombie.beat) end)
end

-- One hit; true when it was the zombie's last.
function Horde:hit(zombie)
    if zombie.hits >= M.HITS_TO_FALL then return false end
    zombie.hits = zombie.hits + 1
    if zombie.hits >= M.HITS_TO_FALL then
        self:fell(zombie)
        return true
    end
    local current = zombie.animator.currentAnimation
    local walk = (current and current.Name ~= HIT and current.Name) or "Animation_Left"
    zombie.animator:play(HIT, false, false)
    self.after(HIT_SECONDS, function() self:recover(zombie, walk) end)
    return false
end

return M
