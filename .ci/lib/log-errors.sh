# Sourced by the checks. The ad services report a failed load, a format that is not ready, or a
# consent update without a connection as errors on purpose (the game logs what the ad network
# answers); such lines say how the sample network answered, not that the game went wrong. Every
# other error line fails a check.
ad_service_errors='(ad failed to (load an ad|open full screen content) with error : |ad is not ready yet\.|^\[error\] Consent error [0-9]+: )'

# Prints the error lines of a program's output that are not the ad services' answers.
unexpected_errors() { grep '^\[error\]' "$1" | grep -Ev "$ad_service_errors" || true; }
