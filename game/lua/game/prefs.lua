-- The player's choices kept across restarts in the key-value store: the name, the hero class, the
-- stage, and the sound, music and frame-rate switches.
local M = {}

local store = CS.KeyValueStore.Current

local DEFAULTS = {
    name = "Player",
    class = 1,
    stage = 1,
    sounds = 1,
    music = 1,
    fps = 0,
}

local function key(name)
    return "profile." .. name
end

function M.name()
    return store:GetString(key("name"), DEFAULTS.name)
end

function M.set_name(name)
    store:SetString(key("name"), name)
    store:Save()
end

-- A whole number choice (the class, the stage).
function M.number(name)
    return store:GetInt(key(name), DEFAULTS[name])
end

function M.set_number(name, value)
    store:SetInt(key(name), value)
    store:Save()
end

-- A switch: true when on.
function M.switch(name)
    return store:GetInt(key(name), DEFAULTS[name]) == 1
end

function M.set_switch(name, on)
    M.set_number(name, on and 1 or 0)
end

return M
