-- The account login through the host's service manager (on its own object, made on first use): the
-- result as one line for the menu.
local json = require "rapidjson"

local M = {}

local SERVER_CODE = "1"

local sdk

function M.login(hot_version, on_line)
    if sdk == nil then
        sdk = CS.SceneObject.New("Sdk"):AddComponent("SdkManager")
    end
    sdk:Init(SERVER_CODE, hot_version)
    local sent = pcall(function()
        sdk:Login(function(reply)
            if reply == "sdkConnectError" then
                on_line("account: no answer from the account service")
                return
            end
            local ok, account = pcall(json.decode, reply)
            on_line(ok and account.uid and ("account " .. tostring(account.uid)) or "account: the reply has no uid")
        end)
    end)
    if not sent then on_line("account: no account service set") end
end

return M
