-- The battlefield: the chosen hero stands at the foot of the field while zombies walk their loops; a tap
-- on a zombie makes the hero strike it (its animator's attack state, whose clip event lands the blow),
-- and the third blow fells it. Every kill goes to the game server, whose pushed answer (the player's
-- kills in all, the hero's best and rank) shows in the bar at the top.
local scheduler = require "boot.scheduler"
local json = require "rapidjson"
local roster = require "game.roster"
local horde = require "game.horde"
local connection = require "game.connection"
local protocol = require "game.protocol"

local M = {}

local PLAYER = "Player"
local DEFAULT_HERO = 103
local ATTACK = 2
local HIT_POINTS = 10
local KILL_POINTS = 100
-- Who walks where: the path, and the waypoint the zombie starts on.
local WALKERS = {
    { name = "Walker1", path = "Path1", first = 0 },
    { name = "Walker2", path = "Path1", first = 2 },
    { name = "Walker3", path = "Path2", first = 0 },
    { name = "Guard", path = "Path3", first = 0 },
}

local root, camera, zombies, hero
local ui = {}
-- The battle under way (nil while the screen is not shown), and which showing of the screen it is.
local battle
local generation = 0

local function say(label, text)
    label.Value = text
    CS.Log.Current:Info("[battle] " .. text)
end

local function show_score()
    ui.Score_Text.Value = "score " .. battle.score
    ui.Kills_Text.Value = "kills " .. battle.kills
end

-- Timers on the game's clock that end with the screen.
local function timers()
    local mine = generation
    local pending = {}
    scheduler.every_frame(function(dt)
        if mine ~= generation then return true end
        local due = {}
        for i = #pending, 1, -1 do
            local timer = pending[i]
            timer.left = timer.left - dt
            if timer.left <= 0 then
                table.remove(pending, i)
                due[#due + 1] = timer.fn
            end
        end
        for i = #due, 1, -1 do due[i]() end
        return false
    end)
    return function(seconds, fn) pending[#pending + 1] = { left = seconds, fn = fn } end
end

-- The latest kill report goes as soon as there is a connection; an unsent one is replaced by a newer one.
local function send_report()
    local report = battle.unsent
    if report == nil or not connection.connected() then return end
    battle.unsent = nil
    connection.send(protocol.BATTLE_REPORT, json.encode(report))
end

local function on_frame(proto, flags, body)
    if proto == protocol.BATTLE_RESULT then
        local ok, result = pcall(json.decode, body)
        if not ok or type(result) ~= "table" then
            say(ui.Server_Text, "server: an answer that is not JSON")
            return
        end
        local total = math.tointeger(result.totalKills) or 0
        say(ui.Server_Text, string.format("server: %d %s in all, %s's best %d, rank %d of %d", total, total == 1 and "kill" or "kills",
            battle.hero_name, math.tointeger(result.best) or 0, math.tointeger(result.rank) or 0, math.tointeger(result.heroes) or 0))
    elseif proto == protocol.LOGIN_REPLY then
        say(ui.Server_Text, "server: signed in, fight!")
        send_report()
    elseif proto == protocol.ERROR then
        say(ui.Server_Text, "server: " .. body)
    end
end

local function on_connection(text)
    battle.connecting = text:find("^connecting") ~= nil
    if text ~= "connected" then say(ui.Server_Text, "server: " .. text) end
end

local function connect()
    if battle.connecting or connection.connected() then return end
    connection.connect(PLAYER)
end

local function kill()
    battle.kills = battle.kills + 1
    battle.score = battle.score + KILL_POINTS
    battle.unsent = { battle = battle.id, hero = battle.hero_name, kills = battle.kills, score = battle.score }
    if connection.connected() then send_report() else connect() end
end

-- The blow lands at the attack clip's effect event, on the zombie tapped last.
local function land_blow()
    if battle == nil then return end
    local target = battle.target
    battle.target = nil
    if target == nil then return end
    battle.score = battle.score + HIT_POINTS
    if zombies:hit(target) then kill() end
    show_score()
end

local function strike(zombie)
    battle.target = zombie
    -- The hero's picture faces right; it turns to a zombie on its left.
    local hero_x = hero.go.Transform.Position.X
    local left = zombie.go.Transform.Position.X < hero_x
    hero.renderer.FlipX = left
    hero.armour.FlipX = left
    CS.UnitAnimExtention.FightPlayAni(hero.animator, ATTACK, false)
end

local function place_hero(field, number)
    local go = field.Transform:Find("Map/Hero").SceneObject
    local info = roster[number] or roster[DEFAULT_HERO]
    go:GetComponent("HeroAnimtionEvent"):SetAnimCallback(land_blow, nil, nil)
    -- The armour wears the colour of the hero's card.
    local armour = go.Transform:Find("Armour").SceneObject:GetComponent("SpriteRenderer")
    local c = info.colour
    armour.Color = CS.Color(c[1], c[2], c[3], 1)
    return { go = go, animator = go:GetComponent("Animator"), renderer = go:GetComponent("SpriteRenderer"), armour = armour, name = info.name, colour = c }
end

function M.show(nav, number)
    root = CS.SceneManager.Current:Instantiate("prefabs/battlefield.json", nil)
    camera = root.Transform:Find("Camera").SceneObject:GetComponent("Camera")
    -- The field draws through a camera of its own, fitted to the window's shape like the stage's.
    root:AddComponent("CanvasAdjustor")
    hero = place_hero(root, number or DEFAULT_HERO)
    generation = generation + 1
    -- The server knows a battle by its id, so one that goes on over a new connection counts each kill once.
    local id = string.format("%x-%x", os.time(), math.random(0, 0x7fffffff))
    battle = { id = id, kills = 0, score = 0, hero_name = hero.name, connecting = false }
    ui = {}
    CS.Util.RegisterComponents(root, "Text@Hud/Bar/Hero&Hud/Bar/Score&Hud/Bar/Kills&Hud/Bar/Server", ui)
    ui.Hero_Text.Value = hero.name .. " on the field"
    ui.Hero_Text.Color = CS.Color(hero.colour[1], hero.colour[2], hero.colour[3], 1)
    show_score()

    zombies = horde.new(root, timers())
    -- The development scene shows the paths' sides.
    local show_paths = CS.SceneManager.Current.ActiveScene == "battlefield"
    for _, walker in ipairs(WALKERS) do
        local path = zombies:path(walker.path)
        path.bShowGizmos = path.bShowGizmos and show_paths
        zombies:spawn({ name = walker.name, path = path, first = walker.first })
    end

    -- A press on the field strikes the zombie under the finger; pressing is never throttled.
    CS.Util.AddClick(root.Transform:Find("Hud/TapArea").SceneObject, function(_, data)
        if battle == nil then return end
        local zombie = zombies:at(camera, data.Position)
        if zombie then strike(zombie) end
    end, "Down")
    CS.Util.RegisterClick(root, "Hud/Back;Hud/Home", function(button)
        if button == "Home" then nav.reset("home") else nav.back() end
    end)

    connection.listen(on_connection, on_frame)
    if connection.connected() then say(ui.Server_Text, "server: connected, fight!") else connect() end
end

function M.hide()
    connection.listen(function() end, function() end)
    root:Destroy()
    generation = generation + 1
    root, camera, zombies, hero, battle = nil, nil, nil, nil, nil
end

return M
