-- The connection to the game server through the host's network manager: connect events as words,
-- every received frame handed on as one line.
local protocol = require "game.protocol"

local M = {}

local EVENT_WORDS = { [1] = "connected", [2] = "connect failed", [3] = "disconnected" }
local NO_FLAGS = { 0, 0, 0, 0 }

local net
local on_status, on_frame = function() end, function() end

local function manager()
    if net == nil then
        net = CS.SceneObject.New("Network"):AddComponent("NetworkManager")
        net:setReceiveFunc(function(proto, flags, body)
            on_frame(proto, flags, body)
        end)
    end
    return net
end

function M.listen(status_fn, frame_fn)
    on_status, on_frame = status_fn, frame_fn
end

function M.word(code)
    return EVENT_WORDS[code] or ("event " .. tostring(code))
end

function M.connect(name)
    local host = CS.GameSettings.Get("serverHost")
    local port = tonumber(CS.GameSettings.Get("serverPort")) or 0
    on_status("connecting to " .. host .. ":" .. port)
    manager():Connect(host, port, function(code)
        local cause = code == 2 and manager():socketEndCause() or ""
        on_status(cause == "" and M.word(code) or (M.word(code) .. ": " .. cause))
        if code == 1 then
            manager():sendSocket(protocol.LOGIN, NO_FLAGS, name)
        end
    end)
end

function M.connected()
    return net ~= nil and net:socketIsConnected()
end

function M.send(proto, body)
    if not M.connected() then
        on_status("not connected")
        return false
    end
    manager():sendSocket(proto, NO_FLAGS, body)
    return true
end

-- The connect function hears "disconnected" in the next frame.
function M.close()
    if net ~= nil then net:closeSocket() end
end

return M
