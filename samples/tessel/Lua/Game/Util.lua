-- Helpers the host relies on.

-- Describes a callback for error reports: where it was defined.
function FormatFunctionInfo(f)
    if type(f) ~= "function" then
        return "not a function: " .. tostring(f)
    end
    local info = debug.getinfo(f, "S")
    return string.format("%s:%d", info.short_src, info.linedefined)
end

Util = {}

function Util.Round(x, digits)
    local m = 10 ^ (digits or 0)
    return math.floor(x * m + 0.5) / m
end

return Util
