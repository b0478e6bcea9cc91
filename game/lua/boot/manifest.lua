-- The update server's manifest: the text inside its verified signature, decoded and checked field by
-- field before anything of it is used. The host's UpdateStaging decides which paths are allowed.
local json = require "rapidjson"

local M = {}

local UNREADABLE = "the update list is unreadable"

local function file_problem(f)
    if type(f) ~= "table" or type(f.path) ~= "string" or math.type(f.size) ~= "integer" or f.size < 0
        or type(f.md5) ~= "string" or #f.md5 ~= 32 or not f.md5:match("^%x+$") then
        return UNREADABLE
    end
    local problem = CS.UpdateStaging.PathProblem(f.path)
    if problem ~= nil then
        return "the update list names a file outside the update folder", problem
    end
    return nil
end

-- The manifest in `content`, or nil, why it cannot be used and (for a refused path) what is wrong with it.
function M.read(content)
    local ok, manifest = pcall(json.decode, content)
    if not ok or type(manifest) ~= "table" or type(manifest.version) ~= "string" or type(manifest.files) ~= "table" then
        return nil, UNREADABLE
    end
    if type(manifest.appMin or "") ~= "string" or type(manifest.appMax or "") ~= "string" then
        return nil, UNREADABLE
    end
    for _, f in ipairs(manifest.files) do
        local problem, detail = file_problem(f)
        if problem ~= nil then return nil, problem, detail end
    end
    return manifest
end

return M
