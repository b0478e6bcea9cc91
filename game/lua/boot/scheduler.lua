-- One per-frame tick for the whole game: modules add functions that run every frame until they
-- return true. A job that raises an error is dropped and its error logged once, with its traceback,
-- so one broken job neither stops the others nor repeats its error every frame.
local M = {}
local jobs = {}

function M.every_frame(job)
    jobs[#jobs + 1] = job
end

function M.tick(dt)
    local i = 1
    while i <= #jobs do
        local ok, result = xpcall(jobs[i], debug.traceback, dt)
        if not ok then
            CS.Log.Current:Error("[scheduler] a job failed and was dropped: " .. tostring(result))
            table.remove(jobs, i)
        elseif result then
            table.remove(jobs, i)
        else
            i = i + 1
        end
    end
end

return M
