-- One per-frame tick for the whole game: modules add functions that run every frame until they
-- return true.
local M = {}
local jobs = {}

function M.every_frame(job)
    jobs[#jobs + 1] = job
end

function M.tick(dt)
    local i = 1
    while i <= #jobs do
        if jobs[i](dt) then
            table.remove(jobs, i)
        else
            i = i + 1
        end
    end
end

return M
