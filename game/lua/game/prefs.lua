-- The player's choices kept across restarts in the key-value store: the name, the hero class, the
-- stage, and the sound, music and frame-rate switches.
local M = {}

local store = CS.KeyValueStore.Current

-- The longest name the name field takes.
M.NAME_LIMIT = 16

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

-- The store is a file on the device: a name that is no text of the field's length gives the default.
function M.name()
    local name = store:GetString(key("name"), DEFAULTS.name)
    local length = utf8.len(name)
    if length == nil or length == 0 or length > M.NAME_LIMIT then return DEFAULTS.name end
    return name
end

function M.set_name(name)
    store:SetString(key("name"), name)
    store:Save()
end

-- A whole number choice (the class, the stage) from 1 to count; one out of range gives the default.
function M.number(name, count)
    local value = store:GetInt(key(name), DEFAULTS[name])
    if value < 1 or value > count then return DEFAULTS[name] end
    return value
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
